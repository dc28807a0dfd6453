/*
 * Draws the catalog's objects out of plain coloured boxes. Each public method takes a
 * ModelBuilder, which carries the parent of the parts, the full size and the main colour, and adds
 * its parts through Span, Box, Bar or Group. The origin is the footprint centre on the floor, so x
 * runs from -hw to hw, y from 0 to h and z from -hd to hd. Some measures follow the size and
 * others are fixed metres, so check both kinds before giving a shape a new size. The methods share
 * no changing state, only the colours and the helpers Shade and Frame.
 */
using System.Numerics;
using Vimtrel.Engine;

namespace Vimtrel.Planner.Catalog;

/// <summary>
/// The box models of the catalog, each filling exactly its size. Details face +x, +y and +z, the sides
/// the thumbnail camera sees. The main parts take the builder's colour, the rest keep their own.
/// </summary>
internal static class CatalogModels
{
    /// <summary>
    /// The internal colours can be handed to a builder as its main colour by other classes. The
    /// private ones are trim that the methods below use directly, so they stay the same whatever
    /// main colour a model gets.
    /// </summary>
    internal static readonly Color Wood = new(0.82f, 0.66f, 0.45f);
    private static readonly Color WoodDark = new(0.64f, 0.49f, 0.31f);
    /// <summary>
    /// FlowRack also paints the carriers on its shelves with this, whatever the rack's own main
    /// colour is.
    /// </summary>
    internal static readonly Color CarrierBlue = new(0.14f, 0.38f, 0.74f);
    private static readonly Color Galvanised = new(0.72f, 0.74f, 0.75f);
    /// <summary>
    /// FlowRack's roller beds take this colour directly too.
    /// </summary>
    internal static readonly Color Steel = new(0.42f, 0.45f, 0.47f);
    internal static readonly Color RackBlue = new(0.12f, 0.32f, 0.66f);
    private static readonly Color BeamOrange = new(0.95f, 0.47f, 0.10f);
    private static readonly Color Rubber = new(0.12f, 0.12f, 0.13f);
    /// <summary>
    /// Serves both the carrier's label plate and the handles of the workbench drawers.
    /// </summary>
    private static readonly Color Label = new(0.94f, 0.94f, 0.90f);
    internal static readonly Color BoxGrey = new(0.30f, 0.40f, 0.50f);
    internal static readonly Color FrameGrey = new(0.78f, 0.79f, 0.81f);
    internal static readonly Color BenchFrame = new(0.28f, 0.38f, 0.50f);
    internal static readonly Color TrolleyYellow = new(0.96f, 0.76f, 0.10f);
    internal static readonly Color TruckOrange = new(0.93f, 0.36f, 0.12f);
    internal static readonly Color BinGreen = new(0.18f, 0.50f, 0.24f);

    /// <summary>A block pallet: three runners, nine blocks, three cross boards and a deck of <paramref name="deckBoards"/> boards.</summary>
    public static void Pallet(ModelBuilder m, int deckBoards)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        // Both measures are capped at 145 mm but give way on small pallets: a width of 0.80 gives
        // 0.144, a width of 0.60 gives 0.108. At 18 % each, three boards take at most 54 % of the
        // side, so the openings between them never close.
        var board = MathF.Min(0.145f, m.size.X * 0.18f);
        var block = MathF.Min(0.145f, m.size.Z * 0.18f);
        // Heights of the 144 mm pallet, taller or lower with the model.
        var k = m.size.Y / 0.144f;
        // The layers meet face to face: runners from 0 to 0.022, blocks to 0.100, cross boards to
        // 0.122 and the deck up to the full 0.144. A pallet 0.288 high has k = 2, and every layer
        // doubles.
        var runner = 0.022f * k;
        var blockTop = 0.100f * k;
        var crossTop = 0.122f * k;
        // Centres of the three rows, with the outer ones moved in by half a board so that their
        // outer faces lie on the edge. A 0.80 m width gives -0.328, 0 and 0.328.
        float[] across = [-hw + (board / 2f), 0f, hw - (board / 2f)];
        float[] along = [-hd + (block / 2f), 0f, hd - (block / 2f)];
        // One index serves both directions: runner i lies along z at across[i], cross board i lies
        // along x at along[i]. The inner loop then puts a block at each of the nine crossings.
        for (var i = 0; i < 3; i++)
        {
            m.Span("Runner", new Vector3(across[i] - (board / 2f), 0f, -hd), new Vector3(across[i] + (board / 2f), runner, hd), WoodDark);
            m.Span("Cross board", new Vector3(-hw, blockTop, along[i] - (block / 2f)), new Vector3(hw, crossTop, along[i] + (block / 2f)), WoodDark);
            for (var j = 0; j < 3; j++)
            {
                m.Span("Block", new Vector3(across[i] - (board / 2f), runner, along[j] - (block / 2f)), new Vector3(across[i] + (board / 2f), blockTop, along[j] + (block / 2f)), m.main);
            }
        }

        // The boards cover 72 % of the width and the gaps share the rest. Five boards on 0.80 m
        // are 0.1152 wide with a pitch of 0.1712, which leaves gaps of 0.056. deckBoards must be
        // at least 2, because the pitch divides by deckBoards - 1.
        var deck = m.size.X * 0.72f / deckBoards;
        var pitch = (m.size.X - deck) / (deckBoards - 1);
        for (var i = 0; i < deckBoards; i++)
        {
            // The first board starts at -hw and the last ends at hw, since the pitch is measured
            // between centres.
            var x = -hw + (deck / 2f) + (i * pitch);
            m.Span("Deck board", new Vector3(x - (deck / 2f), crossTop, -hd), new Vector3(x + (deck / 2f), m.size.Y, hd), m.main);
        }
    }

    /// <summary>A small load carrier: a blue box open at the top, with a rim, grip holes and a label plate.</summary>
    public static void Carrier(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        // The walls stand 6 mm inside the model's size, which leaves room for the rim, grips and
        // label to stand out without exceeding it.
        const float inset = 0.006f;
        const float rim = 0.012f;
        // Thins the wall on narrow carriers: 0.40 m wide gives the full 12 mm, 0.20 m gives 10 mm.
        var wall = MathF.Min(0.012f, m.size.X * 0.05f);
        var bw = hw - inset;
        var bd = hd - inset;
        m.Span("Floor", new Vector3(-bw, 0f, -bd), new Vector3(bw, 0.012f, bd), Shade(m.main, 0.65f));
        // The walls stop below the rim so that the two do not fill the same space. There is no
        // lid, so the darker floor shows from above.
        m.Span("Wall left", new Vector3(-bw, 0f, -bd), new Vector3(-bw + wall, h - rim, bd), m.main);
        m.Span("Wall right", new Vector3(bw - wall, 0f, -bd), new Vector3(bw, h - rim, bd), m.main);
        m.Span("Wall back", new Vector3(-bw, 0f, -bd), new Vector3(bw, h - rim, -bd + wall), m.main);
        m.Span("Wall front", new Vector3(-bw, 0f, bd - wall), new Vector3(bw, h - rim, bd), m.main);
        // The rim's 18 mm are the 6 mm inset plus a 12 mm wall, so on a full wall its inner edge
        // is flush with the wall's inner face.
        Frame(m, "Rim", h - rim, h, 0.018f, m.main);

        // The grip's height follows the carrier up to 30 mm: 0.147 high gives 0.0294, 0.28 high
        // gives 0.03. Hanging it 1.2 grip heights below the rim leaves 0.7 of a grip height free
        // above it.
        var grip = new Vector3(m.size.X * 0.4f, MathF.Min(0.03f, h * 0.2f), 0.008f);
        // With its centre 4 mm inside the edge, the 8 mm plate ends exactly at the model's face, 6
        // mm proud of the wall and 2 mm sunk into it. It only looks like a hole because it is
        // dark.
        m.Box("Grip front", new Vector3(0f, h - rim - (grip.Y * 1.2f), hd - 0.004f), grip, Rubber);
        m.Box("Grip back", new Vector3(0f, h - rim - (grip.Y * 1.2f), -hd + 0.004f), grip, Rubber);
        // Sits on the +z face alone and covers the heights from 0.23 h to 0.49 h, clear of the
        // grip above.
        m.Box("Label plate", new Vector3(0f, h * 0.36f, hd - 0.004f), new Vector3(m.size.X * 0.34f, h * 0.26f, 0.008f), Label);
    }

    /// <summary>A mesh box pallet: four feet and a steel base, corner posts, a wire mesh on every side and a top frame.</summary>
    public static void MeshBox(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        const float foot = 0.10f;
        const float post = 0.04f;
        const float wire = 0.006f;
        const float baseTop = 0.15f;
        // Feet 0.10 wide with centres 0.05 from the edge are flush with the outline. Two x and
        // three z positions make six feet.
        float[] footX = [-hw + 0.05f, hw - 0.05f];
        float[] footZ = [-hd + 0.05f, 0f, hd - 0.05f];
        foreach (var x in footX)
        {
            foreach (var z in footZ)
            {
                m.Box("Foot", new Vector3(x, foot / 2f, z), new Vector3(0.10f, foot, 0.10f), m.main);
            }
        }

        m.Span("Base", new Vector3(-hw, foot, -hd), new Vector3(hw, baseTop, hd), m.main);
        foreach (var x in footX)
        {
            foreach (var z in (float[])[-hd + 0.02f, hd - 0.02f])
            {
                // Reuses the foot positions, moved outwards by 0.03: the centre then lies 0.02
                // from the edge, and the 0.04 post is flush with the outline. The sign of x tells
                // which way is outwards.
                m.Box("Post", new Vector3(x + (x < 0f ? -0.03f : 0.03f), (baseTop + h) / 2f, z), new Vector3(post, h - baseTop, post), m.main);
            }
        }

        Frame(m, "Top frame", h - 0.03f, h, 0.03f, m.main);
        var top = h - 0.03f;
        // The mesh lies in the middle of the posts' thickness. Horizontal wires are as long as the
        // distance between post centres, so their ends disappear inside the posts.
        var sideX = hw - (post / 2f);
        var sideZ = hd - (post / 2f);
        // Rows every 0.1 m, none closer than 0.02 to the top frame. A 0.97 m box has top = 0.94,
        // so rows run from 0.25 to 0.85, seven in all. Each wire is a scene object of its own, so
        // a larger box or a finer step costs more objects.
        for (var y = baseTop + 0.1f; y < top - 0.02f; y += 0.1f)
        {
            m.Box("Wire", new Vector3(-sideX, y, 0f), new Vector3(wire, wire, m.size.Z - post), Galvanised);
            m.Box("Wire", new Vector3(sideX, y, 0f), new Vector3(wire, wire, m.size.Z - post), Galvanised);
            m.Box("Wire", new Vector3(0f, y, -sideZ), new Vector3(m.size.X - post, wire, wire), Galvanised);
            m.Box("Wire", new Vector3(0f, y, sideZ), new Vector3(m.size.X - post, wire, wire), Galvanised);
        }

        // Upright wires are counted from the negative end, so the last gap may differ from 0.1. A
        // 1.24 m depth gives eleven, from -0.5 to 0.5.
        for (var z = -sideZ + 0.1f; z < sideZ - 0.02f; z += 0.1f)
        {
            m.Box("Wire", new Vector3(-sideX, (baseTop + top) / 2f, z), new Vector3(wire, top - baseTop, wire), Galvanised);
            m.Box("Wire", new Vector3(sideX, (baseTop + top) / 2f, z), new Vector3(wire, top - baseTop, wire), Galvanised);
        }

        // The same for the front and back: a 0.835 m width gives seven wires, the last at 0.3025,
        // which leaves 0.095 to the post centre.
        for (var x = -sideX + 0.1f; x < sideX - 0.02f; x += 0.1f)
        {
            m.Box("Wire", new Vector3(x, (baseTop + top) / 2f, -sideZ), new Vector3(wire, top - baseTop, wire), Galvanised);
            m.Box("Wire", new Vector3(x, (baseTop + top) / 2f, sideZ), new Vector3(wire, top - baseTop, wire), Galvanised);
        }
    }

    /// <summary>A plastic pallet box: three skids under a closed box with ribbed walls, open at the top.</summary>
    public static void PalletBox(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var body = m.main;
        var dark = Shade(m.main, 0.68f);
        const float skid = 0.12f;
        const float wall = 0.035f;
        // Ribs are this deep, and floor and walls are drawn in by the same amount, so the ribs'
        // outer faces make up the full size.
        const float rib = 0.012f;
        // Skids 0.12 wide: the outer two are flush with the sides, the third runs down the middle.
        foreach (var x in (float[])[-hw + 0.06f, 0f, hw - 0.06f])
        {
            m.Span("Skid", new Vector3(x - 0.06f, 0f, -hd + rib), new Vector3(x + 0.06f, skid, hd - rib), dark);
        }

        var bw = hw - rib;
        var bd = hd - rib;
        m.Span("Floor", new Vector3(-bw, skid, -bd), new Vector3(bw, skid + 0.04f, bd), dark);
        m.Span("Wall left", new Vector3(-bw, skid, -bd), new Vector3(-bw + wall, h - 0.03f, bd), body);
        m.Span("Wall right", new Vector3(bw - wall, skid, -bd), new Vector3(bw, h - 0.03f, bd), body);
        m.Span("Wall back", new Vector3(-bw, skid, -bd), new Vector3(bw, h - 0.03f, -bd + wall), body);
        m.Span("Wall front", new Vector3(-bw, skid, bd - wall), new Vector3(bw, h - 0.03f, bd), body);
        // At 0.05 the rim is 3 mm wider than rib and wall together (0.047), so it covers the tops
        // of both.
        Frame(m, "Rim", h - 0.03f, h, 0.05f, body);
        // Fractions of the half side, evenly 0.44 apart, used for all four walls. With hw = 0.4
        // the ribs stand at ±0.088 and ±0.264, and with hd = 0.6 at ±0.132 and ±0.396. Their width
        // stays 0.05 at any size.
        foreach (var f in (float[])[-0.66f, -0.22f, 0.22f, 0.66f])
        {
            m.Span("Rib", new Vector3((f * hw) - 0.025f, skid, hd - rib), new Vector3((f * hw) + 0.025f, h - 0.03f, hd), dark);
            m.Span("Rib", new Vector3((f * hw) - 0.025f, skid, -hd), new Vector3((f * hw) + 0.025f, h - 0.03f, -hd + rib), dark);
            m.Span("Rib", new Vector3(hw - rib, skid, (f * hd) - 0.025f), new Vector3(hw, h - 0.03f, (f * hd) + 0.025f), dark);
            m.Span("Rib", new Vector3(-hw, skid, (f * hd) - 0.025f), new Vector3(-hw + rib, h - 0.03f, (f * hd) + 0.025f), dark);
        }
    }

    /// <summary>One bay of a pallet rack: two blue upright frames with bracing, orange beams and wire decks on two levels.</summary>
    public static void PalletRack(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        const float postW = 0.09f;
        const float postD = 0.07f;
        // Centre lines of the uprights, half a section inside the edge, so that the posts touch
        // the outline.
        var postX = hw - (postW / 2f);
        var postZ = hd - (postD / 2f);
        foreach (var x in (float[])[-postX, postX])
        {
            foreach (var z in (float[])[-postZ, postZ])
            {
                m.Box("Upright", new Vector3(x, h / 2f, z), new Vector3(postW, h, postD), m.main);
            }

            // The 3 m bay's bracing and its two beam levels at the thirds, scaled with the height.
            float[] braces = [0.05f * h, 0.95f * h / 3f, 1.75f * h / 3f, 2.55f * h / 3f];
            // Each side frame gets four level braces and three diagonals between them. At 3 m the
            // braces lie at 0.15, 0.95, 1.75 and 2.55. The last brace has no next one, hence the
            // check on i + 1.
            for (var i = 0; i < braces.Length; i++)
            {
                m.Box("Brace", new Vector3(x, braces[i], 0f), new Vector3(0.03f, 0.03f, (2f * postZ) - postD), m.main);
                if (i + 1 < braces.Length)
                {
                    // Alternating the sign makes the diagonals zigzag: the first climbs from -z to
                    // +z, the second back again. Both ends keep the same x, as Bar only turns
                    // about the x axis.
                    var flip = i % 2 == 0 ? 1f : -1f;
                    m.Bar("Diagonal", new Vector3(x, braces[i], -flip * (postZ - postD)), new Vector3(x, braces[i + 1], flip * (postZ - postD)), 0.025f, m.main);
                }
            }
        }

        // The level is the top of the beams, which hang 0.12 below it, and the wire deck adds 0.02
        // above. On a 3 m bay goods therefore stand at 1.02 and 2.02.
        foreach (var level in (float[])[h / 3f, 2f * h / 3f])
        {
            foreach (var z in (float[])[-postZ, postZ])
            {
                // Beams run between the inner faces of the uprights, 2.52 m on the 2.70 m bay.
                m.Span("Beam", new Vector3(-postX + (postW / 2f), level - 0.12f, z - 0.025f), new Vector3(postX - (postW / 2f), level, z + 0.025f), BeamOrange);
            }

            m.Span("Wire deck", new Vector3(-postX + (postW / 2f), level, -postZ), new Vector3(postX - (postW / 2f), level + 0.02f, postZ), Galvanised);
        }
    }

    /// <summary>A flow rack: a light frame with three shelves sloping to the front, small carriers on each.</summary>
    public static void FlowRack(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var frame = m.main;
        const float post = 0.05f;
        foreach (var x in (float[])[-hw + (post / 2f), hw - (post / 2f)])
        {
            foreach (var z in (float[])[-hd + (post / 2f), hd - (post / 2f)])
            {
                m.Box("Post", new Vector3(x, h / 2f, z), new Vector3(post, h, post), frame);
            }

            m.Box("Side rail", new Vector3(x, h - 0.02f, 0f), new Vector3(post, 0.04f, m.size.Z - (2f * post)), frame);
        }

        m.Span("Header", new Vector3(-hw + post, h - 0.12f, hd - post), new Vector3(hw - post, h, hd), frame);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathF.PI / 180f);
        // Clear width and depth between the posts; the shelves and all that stands on them are
        // measured from these.
        var inner = m.size.X - (2f * post);
        var length = m.size.Z - (2f * post);
        // Shelf heights of the 1.8 m rack, 0.30, 0.80 and 1.30, scaled to the model's height.
        foreach (var y in (float[])[0.30f * h / 1.8f, 0.80f * h / 1.8f, 1.30f * h / 1.8f])
        {
            // Parts added through this builder are placed in the shelf's own axes, so rollers,
            // stop and carriers turn together and need no rotation of their own.
            var shelf = m.Group("Shelf", new Vector3(0f, y, 0f), tilt);
            shelf.Box("Rollers", Vector3.Zero, new Vector3(inner, 0.03f, length), Steel);
            shelf.Box("Front stop", new Vector3(0f, 0.04f, (length / 2f) - 0.01f), new Vector3(inner, 0.05f, 0.02f), frame);
            for (var i = 0; i < 3; i++)
            {
                // The middle of each third: an inner width of 1.2 gives -0.4, 0 and 0.4, with
                // carriers 0.36 wide and gaps of 0.04.
                var x = (-inner / 2f) + ((i + 0.5f) * inner / 3f);
                // The height is half the roller bed plus half the carrier, which puts its
                // underside on the rollers. The depths are fixed: two rows of 0.40 with 0.02
                // between them end 0.86 behind the shelf's front edge, and the 1.00 m rack offers
                // 0.90.
                shelf.Box("Carrier", new Vector3(x, 0.015f + 0.07f, (length / 2f) - 0.24f), new Vector3((inner / 3f) - 0.04f, 0.14f, 0.40f), CarrierBlue);
                shelf.Box("Carrier", new Vector3(x, 0.015f + 0.07f, (length / 2f) - 0.66f), new Vector3((inner / 3f) - 0.04f, 0.14f, 0.40f), CarrierBlue);
            }
        }
    }

    /// <summary>A workbench: a beech top on four legs, a lower shelf and a drawer unit.</summary>
    public static void Workbench(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var top = new Color(0.86f, 0.71f, 0.50f);
        var frame = m.main;
        var front = new Color(0.40f, 0.52f, 0.64f);
        m.Span("Top", new Vector3(-hw, h - 0.04f, -hd), new Vector3(hw, h, hd), top);
        foreach (var x in (float[])[-hw + 0.06f, hw - 0.06f])
        {
            foreach (var z in (float[])[-hd + 0.06f, hd - 0.06f])
            {
                // Legs reach up to the underside of the 0.04 top and stand 35 mm in from its
                // edges.
                m.Box("Leg", new Vector3(x, (h - 0.04f) / 2f, z), new Vector3(0.05f, h - 0.04f, 0.05f), frame);
            }
        }

        m.Span("Shelf", new Vector3(-hw + 0.06f, 0.14f, -hd + 0.06f), new Vector3(hw - 0.06f, 0.16f, hd - 0.06f), frame);
        // The unit sits under the +x end and stops at hw - 0.085, the inner face of the legs
        // there.
        var left = hw - 0.55f;
        m.Span("Drawer unit", new Vector3(left, 0.20f, -hd + 0.09f), new Vector3(hw - 0.085f, h - 0.04f, hd - 0.09f), frame);
        for (var i = 0; i < 3; i++)
        {
            // Fixed heights: the drawers start at 0.24, 0.44 and 0.64, and the top one ends at
            // 0.81. The unit ends at h - 0.04, so a bench needs at least 0.85 in height to hold
            // them.
            var bottom = 0.24f + (i * 0.20f);
            m.Span("Drawer", new Vector3(left + 0.02f, bottom, hd - 0.09f), new Vector3(hw - 0.105f, bottom + 0.17f, hd - 0.08f), front);
            // Each layer stands further forward: the drawer 10 mm out of the unit, the handle 15
            // mm out of the drawer, still 65 mm behind the edge of the top.
            m.Span("Handle", new Vector3(left + 0.14f, bottom + 0.12f, hd - 0.08f), new Vector3(hw - 0.225f, bottom + 0.14f, hd - 0.065f), Label);
        }
    }

    /// <summary>A tugger trolley: a yellow frame on four wheels with a deck, corner stakes, a drawbar and a rear coupling.</summary>
    public static void TuggerTrolley(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var frame = m.main;
        var deck = new Color(0.55f, 0.57f, 0.58f);
        const float wheel = 0.16f;
        // Half the length of the chassis along z, not a height. It is fixed, so a deeper model
        // only gets a longer drawbar and coupling.
        const float body = 0.55f;
        foreach (var x in (float[])[-hw + 0.03f, hw - 0.03f])
        {
            foreach (var z in (float[])[-0.40f, 0.40f])
            {
                // Wheels fill the outer 0.06 on each side, exactly the strip that chassis and deck
                // leave free.
                m.Box("Wheel", new Vector3(x, wheel / 2f, z), new Vector3(0.06f, wheel, wheel), Rubber);
            }
        }

        m.Span("Chassis", new Vector3(-hw + 0.06f, wheel, -body), new Vector3(hw - 0.06f, wheel + 0.08f, body), frame);
        m.Span("Deck", new Vector3(-hw + 0.06f, wheel + 0.08f, -body), new Vector3(hw - 0.06f, wheel + 0.11f, body), deck);
        foreach (var x in (float[])[-hw + 0.08f, hw - 0.08f])
        {
            foreach (var z in (float[])[-body + 0.02f, body - 0.02f])
            {
                // Stakes stand on the deck's top at wheel + 0.11 = 0.27 and reach h, which makes
                // them 0.28 long on the 0.55 m trolley.
                m.Box("Stake", new Vector3(x, (wheel + 0.11f + h) / 2f, z), new Vector3(0.04f, h - wheel - 0.11f, 0.04f), frame);
            }

            m.Span("Top rail", new Vector3(x - 0.02f, h - 0.04f, -body), new Vector3(x + 0.02f, h, body), frame);
        }

        // Bridges the space from the chassis to the eye at -hd. Span needs min below max, so half
        // the depth must exceed 0.58; the built-in trolley has 0.65.
        m.Span("Drawbar", new Vector3(-0.04f, wheel + 0.01f, -hd + 0.03f), new Vector3(0.04f, wheel + 0.06f, -body), frame);
        m.Span("Drawbar eye", new Vector3(-0.06f, wheel + 0.01f, -hd), new Vector3(0.06f, wheel + 0.06f, -hd + 0.03f), Rubber);
        m.Span("Coupling", new Vector3(-0.05f, wheel + 0.01f, body), new Vector3(0.05f, wheel + 0.06f, hd), Rubber);
    }

    /// <summary>A hand pallet truck: two forks, the pump unit with its steering wheel and the tilted handle with its grip.</summary>
    public static void HandPalletTruck(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var paint = m.main;
        const float fork = 0.16f;
        foreach (var x in (float[])[-hw + (fork / 2f), hw - (fork / 2f)])
        {
            // The forks clear the floor by 5 mm, while the load rollers go down to 0. They end
            // 0.36 before the +z side, and the fork frame overlaps their ends to join the two.
            m.Span("Fork", new Vector3(x - (fork / 2f), 0.005f, -hd), new Vector3(x + (fork / 2f), 0.085f, hd - 0.36f), paint);
            m.Span("Load roller", new Vector3(x - 0.05f, 0f, -hd + 0.04f), new Vector3(x + 0.05f, 0.05f, -hd + 0.14f), Rubber);
        }

        m.Span("Fork frame", new Vector3(-hw, 0.005f, hd - 0.42f), new Vector3(hw, 0.12f, hd - 0.34f), paint);
        m.Span("Pump unit", new Vector3(-0.12f, 0.12f, hd - 0.40f), new Vector3(0.12f, 0.38f, hd - 0.18f), paint);
        m.Span("Steering wheel", new Vector3(-0.06f, 0f, hd - 0.36f), new Vector3(0.06f, 0.18f, hd - 0.20f), Rubber);
        // The lower end starts inside the pump unit, so no gap shows. On the 1.22 m truck the bar
        // rises 0.84 and goes back 0.255, which is a length of about 0.88 at some 17 degrees.
        m.Bar("Handle", new Vector3(0f, 0.36f, hd - 0.28f), new Vector3(0f, h - 0.02f, hd - 0.025f), 0.04f, Rubber);
        // Reaches both h and hd, so it is the grip that takes the model to its full height and
        // depth.
        m.Span("Grip", new Vector3(-0.13f, h - 0.04f, hd - 0.05f), new Vector3(0.13f, h, hd), Rubber);
    }

    /// <summary>A 240 l wheelie bin: a green body narrowing to the bottom, an overhanging lid, rear wheels and handle.</summary>
    public static void WasteBin(ModelBuilder m)
    {
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        var h = m.size.Y;
        var body = m.main;
        var lid = Shade(m.main, 0.7f);
        // Two stacked boxes stand in for the taper, the lower one narrower on every side. The
        // joint stays at 0.50, so a taller bin grows in the upper box alone.
        m.Span("Body low", new Vector3(-hw + 0.05f, 0.05f, -hd + 0.07f), new Vector3(hw - 0.05f, 0.50f, hd - 0.12f), body);
        m.Span("Body high", new Vector3(-hw + 0.02f, 0.50f, -hd + 0.03f), new Vector3(hw - 0.02f, h - 0.06f, hd - 0.08f), body);
        m.Span("Lid", new Vector3(-hw, h - 0.06f, -hd), new Vector3(hw, h, hd - 0.05f), lid);
        // Continues the lid's depth: the lid ends at hd - 0.05 and the handle fills the rest up to
        // hd.
        m.Span("Handle", new Vector3(-hw + 0.08f, h - 0.12f, hd - 0.05f), new Vector3(hw - 0.08f, h - 0.06f, hd), lid);
        // Centred at height 0.10 and depth hd - 0.15, the same as the wheels, and just long enough
        // to meet their inner faces. Move axle and wheels together.
        m.Span("Axle", new Vector3(-hw + 0.06f, 0.08f, hd - 0.17f), new Vector3(hw - 0.06f, 0.12f, hd - 0.13f), Rubber);
        foreach (var x in (float[])[-hw + 0.03f, hw - 0.03f])
        {
            m.Box("Wheel", new Vector3(x, 0.10f, hd - 0.15f), new Vector3(0.06f, 0.20f, 0.20f), Rubber);
        }

        // Fills the 0.05 between floor and body on the side away from the wheels.
        m.Span("Foot", new Vector3(-0.15f, 0f, -hd + 0.10f), new Vector3(0.15f, 0.05f, -hd + 0.16f), lid);
    }

    /// <summary>The colour of the parts in shadow or inside: <paramref name="color"/> darkened by <paramref name="factor"/>.</summary>
    private static Color Shade(Color color, float factor) => new(color.r * factor, color.g * factor, color.b * factor, color.a);

    /// <summary>Four bars round the outer edge between <paramref name="bottom"/> and <paramref name="top"/>.</summary>
    private static void Frame(ModelBuilder m, string name, float bottom, float top, float width, Color color)
    {
        // The two side bars take the whole depth and the other two fit between them, so the
        // corners are not drawn twice. On a 0.40 m wide carrier with bars of 0.018, the front bar
        // is 0.364 long. The middle stays open.
        var hw = m.halfWidth;
        var hd = m.halfDepth;
        m.Span(name, new Vector3(-hw, bottom, -hd), new Vector3(-hw + width, top, hd), color);
        m.Span(name, new Vector3(hw - width, bottom, -hd), new Vector3(hw, top, hd), color);
        m.Span(name, new Vector3(-hw + width, bottom, -hd), new Vector3(hw - width, top, -hd + width), color);
        m.Span(name, new Vector3(-hw + width, bottom, hd - width), new Vector3(hw - width, top, hd), color);
    }
}
