using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// The line beside the filled and empty fields that tells how far they are from the amount ("6 filled + 4
/// empty = 10 of 10", "3 still to split"), and, after a fill order was refused for them, marks both fields
/// until either count or the amount changes.
/// </summary>
internal sealed class FillSplitLine : Behaviour
{
    public Text? line;
    public Image[] fieldFrames = [];
    public Color okInk;
    public Color wrongInk;
    public Color wrongFrame;

    /// <summary>Shown exactly while <see cref="countsRow"/> is (the filled and empty rows, hidden for equipment).</summary>
    public SceneObject[] rows = [];
    public SceneObject? countsRow;

    private Color[] ownFrames = [];
    private (int amount, int filled, int empty, bool marked) shown = (-1, -1, -1, false);
    private (int amount, int filled, int empty) markedAt;
    private bool marked;

    private static CoreContext core => Contexts.sharedInstance.core;

    /// <summary>What the line reads for these counts.</summary>
    public static string Describe(int amount, int filled, int empty, CultureInfo culture)
    {
        var split = filled + empty;
        return split < amount
            ? (amount - split).ToString(culture) + " still to split"
            : filled.ToString(culture) + " filled + " + empty.ToString(culture) + " empty = " + split.ToString(culture) + " of " + amount.ToString(culture);
    }

    /// <summary>The fill order was refused for the counts now set: the fields show it until they change.</summary>
    public void MarkWrong()
    {
        marked = true;
        markedAt = Counts();
    }

    protected override void Awake()
    {
        ownFrames = new Color[fieldFrames.Length];
        for (var i = 0; i < fieldFrames.Length; i++)
        {
            ownFrames[i] = fieldFrames[i].color;
        }
    }

    protected override void OnEnable() => marked = false;

    protected override void Update()
    {
        var counted = countsRow is null || countsRow.activeSelf;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].activeSelf != counted)
            {
                rows[i].SetActive(counted);
            }
        }

        var (amount, filled, empty) = Counts();
        if (marked && (amount, filled, empty) != markedAt)
        {
            marked = false;
        }

        if (shown == (amount, filled, empty, marked) || line is null)
        {
            return;
        }

        shown = (amount, filled, empty, marked);
        line.text = Describe(amount, filled, empty, CultureInfo.CurrentCulture);
        line.color = marked || filled + empty != amount ? wrongInk : okInk;
        for (var i = 0; i < fieldFrames.Length; i++)
        {
            fieldFrames[i].color = marked ? wrongFrame : ownFrames[i];
        }
    }

    private static (int amount, int filled, int empty) Counts() => (
        core.hasARPlacementAmount ? core.aRPlacementAmount.value : 0,
        core.hasARPlacementAmountFilled ? core.aRPlacementAmountFilled.value : 0,
        core.hasARPlacementAmountEmpty ? core.aRPlacementAmountEmpty.value : 0);
}
