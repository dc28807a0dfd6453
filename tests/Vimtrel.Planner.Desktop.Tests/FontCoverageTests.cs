/*
 * Looks up each character of the sample texts in the loaded code points by binary search, which
 * relies on that list being in ascending order.
 */
using Vimtrel.Engine.Raylib.Internal;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class FontCoverageTests
{
    [Theory]
    [InlineData("Projekte — Übersicht: Łódź, Ørsted, café… «ß» ‘x’ € ‰")]
    [InlineData("ĀāĂăĄąĆćČčĎďĐđĒēĘęĚěĞğĢģĪīĮįİıĶķĹĺĻļĽľŁłŃńŅņŇňŌōŐőŒœŔŕŘřŚśŞşŠšŢţŤťŪūŮůŰűŲųŹźŻżŽž")]
    public void The_atlases_hold_every_character_of_latin_text(string text)
    {
        var codepoints = FontSet.loadedCodepoints.ToArray();

        foreach (var c in text)
        {
            // One char is one code point here, as no sample needs a surrogate pair.
            Assert.True(Array.BinarySearch(codepoints, (int)c) >= 0, $"'{c}' (U+{(int)c:X4}) is not loaded");
        }
    }
}
