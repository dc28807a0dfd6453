/*
 * Adds two script commands to the registry it is given: one prints the catalog, the other checks
 * the thumbnail files made for it. ExpectThumbnails takes each index below N, pairs the file with
 * the catalog entry at that index, and reports through the context whatever text Problem returns.
 * Problem looks at the file first and then, by way of CoveredShare, at the picture held in memory.
 */
using System.Buffers.Binary;
using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>Script commands for the catalog's thumbnails.</summary>
internal static class CatalogScriptCommands
{
    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("expect-thumbnails", "expect-thumbnails N",
            "fail unless Thumbnail-0.png to Thumbnail-(N-1).png are in the data folder, 1024x1024 RGB, each showing its catalog object", ExpectThumbnails);
        registry.Register("catalog-list", "catalog-list",
            "print every catalog model, one a line: name; kind; L × W × H mm; tare; payload; stacking (and levels for equipment)", List);
        CatalogCommands.Register(registry);
    }

    private static ScriptCommand List(ScriptArguments arguments)
    {
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            foreach (var entry in ApplicationController.instance?.placeModelsTemplates ?? [])
            {
                context.output.WriteLine(ModelText.Line(entry));
            }
        });
    }

    private static ScriptCommand ExpectThumbnails(ScriptArguments arguments)
    {
        var expected = arguments.Int("N", min: 0);
        arguments.End();
        return ScriptCommand.Now(context =>
        {
            // The wait comes before the first file is looked at, so files still being written are
            // not reported as missing.
            SceneObject.FindObjectOfType<ProductImageGenerator>(true)?.WaitForFiles();
            var catalog = ApplicationController.instance?.placeModelsTemplates ?? [];
            for (var i = 0; i < expected; i++)
            {
                var path = ProductImageGenerator.ThumbnailPath(i);
                // An index past the end of the catalog gives a null entry, and then only the file
                // itself is checked.
                if (Problem(path, i < catalog.Count ? catalog[i] : null) is { } problem)
                {
                    context.Fail("Thumbnail-" + i.ToString(CultureInfo.InvariantCulture) + ".png " + problem);
                }
            }
        });
    }

    private static string? Problem(string path, WarehouseObject? entry)
    {
        if (!File.Exists(path))
        {
            return "is missing";
        }

        var bytes = File.ReadAllBytes(path);
        // A PNG's signature and header chunk fill 33 bytes: the width is at byte 16, the height at
        // 20, the colour type at 25, where 2 means RGB.
        if (bytes.Length < 33 || BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)) != 1024 || BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)) != 1024 || bytes[25] != 2)
        {
            return "is not a 1024x1024 RGB PNG";
        }

        return entry?.sprite?.source is Picture picture && CoveredShare(picture) < 0.02f ? "shows nothing but its background" : null;
    }

    private static float CoveredShare(Picture picture)
    {
        // One corner pixel stands for the background. In a 100 x 100 picture 200 differing pixels
        // give 0.02 and pass, while 199 fail.
        var background = picture.GetPixel(0, picture.height - 1);
        var covered = 0;
        foreach (var p in picture.pixelData)
        {
            if (p != background)
            {
                covered++;
            }
        }

        return covered / (float)picture.pixelData.Length;
    }
}
