using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner;

/// <summary>One row of the project list; its three touch targets are bound by ProjectUtils.</summary>
public sealed class ProjectUIItem : Behaviour
{
    public string GUID = "";
    public Text? lineID;
    public Text? phepName;
    public Text? workstationName;
    public Image? deleteButton;
    public Image? exportButton;

    internal void Show(ProjectJson record)
    {
        SetFittedText(phepName, record.PFEP_Name);
        SetFittedText(workstationName, record.WorkStation_Name);
        SetFittedText(lineID, record.Line_ID);
        GUID = record.GUID ?? "";
    }

    internal static void SetText(Text? label, string? value)
    {
        if (label is not null)
        {
            label.text = value ?? "";
        }
    }

    /// <summary>
    /// Like <see cref="SetText"/>, but a value wider than the label's fixed width ends in "…" instead of
    /// running under its neighbours.
    /// </summary>
    internal static void SetFittedText(Text? label, string? value)
    {
        if (label is null || label.sceneObject.GetBehaviour<RectTransform>() is not { } rect || rect.anchorMin != rect.anchorMax)
        {
            SetText(label, value);
            return;
        }

        label.text = Fit(value ?? "", rect.sizeDelta.X, label.fontSize, label.bold);
    }

    internal static string Fit(string value, float width, float fontSize, bool bold)
    {
        var measurer = TextMetrics.measurer;
        if (measurer.MeasureWidth(value, fontSize, bold) <= width)
        {
            return value;
        }

        const string Ellipsis = "…";
        var room = width - measurer.MeasureWidth(Ellipsis, fontSize, bold);
        var keep = value.Length;
        while (keep > 0 && measurer.MeasureWidth(value.AsSpan(0, keep), fontSize, bold) > room)
        {
            keep--;
        }
        // Never end on the first half of a surrogate pair.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1]))
        {
            keep--;
        }
        return string.Concat(value.AsSpan(0, keep).TrimEnd(), Ellipsis);
    }
}

/// <summary>One row of the open project's location list.</summary>
public sealed class LocationUIItem : Behaviour
{
    public string GUID = "";
    public Text? locationID;
    public Text? partID;
    public Text? capacity;
    public Image? deleteButton;
    public Image? editButton;
    public Image? showButton;

    internal void Show(LocationJson record)
    {
        ProjectUIItem.SetFittedText(locationID, record.Location_ID);
        ProjectUIItem.SetFittedText(partID, record.Part_ID);
        ProjectUIItem.SetFittedText(capacity, record.Capacity.ToString(System.Globalization.CultureInfo.CurrentCulture));
        GUID = record.GUID ?? "";
    }
}
