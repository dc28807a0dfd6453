using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Projects;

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
        TextFit.SetFittedText(phepName, record.PFEP_Name);
        TextFit.SetFittedText(workstationName, record.WorkStation_Name);
        TextFit.SetFittedText(lineID, record.Line_ID);
        GUID = record.GUID ?? "";
    }

    internal static void SetText(Text? label, string? value) => Theme.SetText(label, value);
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
    public Image? planButton;

    // A row shows one location after another as the list scrolls: its buttons read the location it shows now.
    internal int index;
    internal LocationJson? record;
    internal bool listenersBound;
}
