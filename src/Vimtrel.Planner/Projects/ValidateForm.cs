/*
 * Runs one on-screen form, for a project or a location as formType says, over the current record
 * held in the shared context. Awake ties the buttons to the matching commit, and each time the
 * form is enabled its inputs are filled from the record again. A commit first checks the fields
 * together and stops if one fails; only then does it copy the texts into the record. The project
 * commit then raises save and export requests for other code to act on, while the location commit
 * only changes the record and moves to the next screen.
 */
using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Decides which record fills the fields and which commit the buttons run.
/// </summary>
public enum FormType
{
    Project = 0,
    Location = 1,
}

/// <summary>One field of a form: the record field it edits, its input and the pattern a commit needs.</summary>
public sealed class InputFormKey
{
    /// <summary>
    /// Names the record member for both reading and storing. A key that FormRules cannot match is
    /// logged and does not stop the other fields.
    /// </summary>
    public string key = "";
    /// <summary>
    /// A field without an input is passed over when filling and checking; a commit logs it and
    /// stores nothing for it.
    /// </summary>
    public InputField? input;
    public string reqExpPattern = "";
}

/// <summary>
/// Serves the project form and the location form: fills them from the current record when shown, checks
/// fields while edited and on commit, and writes a valid commit into the record by field name.
/// </summary>
public sealed class ValidateForm : Behaviour
{
    /// <summary>
    /// Holds the fields of whichever form this is, the location form's too.
    /// </summary>
    public List<InputFormKey> projectInputFields = [];
    public List<Button> confirmButtons = [];
    /// <summary>
    /// Wired up for the project form only. Membership in this list is also what makes a commit ask
    /// for an export.
    /// </summary>
    public List<Button> exportButtons = [];
    public Color validColor = new(0.80f, 0.93f, 0.82f, 1f);
    public Color unvalidColor = new(0.98f, 0.84f, 0.84f, 1f);
    public FormType formType;

    private static CoreContext Core => Contexts.sharedInstance.core;

    /// <summary>
    /// The handlers are chosen here once, so formType has to be set before; a later change would
    /// alter what the fields show but not what the buttons do.
    /// </summary>
    protected override void Awake()
    {
        for (var i = 0; i < confirmButtons.Count; i++)
        {
            // Declared inside the loop so that each handler captures its own button.
            var button = confirmButtons[i];
            if (formType == FormType.Project)
            {
                Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => ValidateProjectAndCommit(button)]);
            }
            else
            {
                Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => ValidateLocationAndCommit(button)]);
            }
        }
        if (formType == FormType.Project)
        {
            for (var i = 0; i < exportButtons.Count; i++)
            {
                var button = exportButtons[i];
                Global.Utils.AddAndAssignOnTouchDownEventListeners(button, [() => ValidateProjectAndCommit(button)]);
            }
        }
    }

    protected override void OnEnable() => ClearForm();

    public void ClearForm()
    {
        for (var i = 0; i < projectInputFields.Count; i++)
        {
            var field = projectInputFields[i];
            if (field.input is not null)
            {
                ValidInput(field.input);
            }
            FillInput(field);
        }
        // Has to come after the loop: ValidInput also paints the confirm buttons valid, and a form
        // just opened should show them as not yet confirmed.
        PaintConfirmButtons(unvalidColor);
    }

    public void FillInput(InputFormKey field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.input is null)
        {
            return;
        }
        // No current record blanks the field, whereas a key that cannot be read leaves the old
        // text standing and is only logged.
        object? record = formType == FormType.Project ? CurrentProject() : CurrentLocation();
        if (record is null)
        {
            field.input.text = "";
            return;
        }
        // Texts are formatted in the current culture, the same one the commit check and the
        // location store use, so a shown decimal can be read back.
        if (FormRules.TryReadField(record, field.key, CultureInfo.CurrentCulture, out var text))
        {
            field.input.text = text;
        }
        else
        {
            Log.Message((formType == FormType.Project ? CsvImport.ProjectFieldError : CsvImport.LocationFieldError) + field.key);
        }
    }

    /// <summary>The check while a field is edited: only warns and colours, never refuses typing.</summary>
    public void ValidateInput(InputField input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Log.Message("ValidateInput");
        // The input's content type, not its key, decides whether the editing check treats the text
        // as a whole number.
        var integer = input.contentType == ContentType.IntegerNumber;
        if (FormRules.ValidateEditing(input.text ?? "", integer, ProjectFeedback.Instance))
        {
            ValidInput(input);
        }
        else
        {
            UnvalidInput(input);
        }
    }

    public static bool ValidInputString(InputField input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return FormRules.ValidInputString(input.text ?? "", ProjectFeedback.Instance);
    }

    /// <summary>Colours the field and every confirm button: the buttons show the last field judged.</summary>
    public void ValidInput(InputField input)
    {
        Paint(input, validColor);
        PaintConfirmButtons(validColor);
    }

    public void UnvalidInput(InputField input)
    {
        Paint(input, unvalidColor);
        PaintConfirmButtons(unvalidColor);
    }

    public bool ValidateInputFields()
    {
        // Goes on after a failure so that each field gets its own colour. The confirm buttons end
        // up with the colour of the last field checked, so only the returned value tells whether
        // the whole form passed.
        var valid = true;
        for (var i = 0; i < projectInputFields.Count; i++)
        {
            var field = projectInputFields[i];
            if (field.input is null)
            {
                continue;
            }
            if (FormRules.CommitCheck(field.key, field.input.text ?? "", field.reqExpPattern, CultureInfo.CurrentCulture, ProjectFeedback.Instance))
            {
                ValidInput(field.input);
            }
            else
            {
                UnvalidInput(field.input);
                valid = false;
            }
        }
        return valid;
    }

    public void ValidateProjectAndCommit(Button button)
    {
        if (!ValidateInputFields())
        {
            ProjectFeedback.Notification(FormRules.FormErrorTitle, "All fields are required", 0f, 0f, 3f);
            return;
        }
        var entity = Core.aRCurrentProjectEntity;
        if (entity is null || !entity.hasARProject || entity.aRProject.value is null)
        {
            // The form shows "New project" (reached through Back from a measurement begun on the projects
            // list): what the planner typed becomes that new project rather than being dropped.
            Global.Utils.ReleaseCurrentProject();
            entity = Core.CreateEntity();
            entity.AddARProject(new ProjectJson());
            entity.isARCurrentProject = true;
        }
        var project = entity.aRProject.value!;
        // An existing list is kept, so committing the form again does not drop the project's
        // locations.
        project.Locations ??= [];
        // Local time, which the JSON writer puts out with its zone offset.
        project.Created = DateTime.Now;
        for (var i = 0; i < projectInputFields.Count; i++)
        {
            var field = projectInputFields[i];
            // A field that cannot be stored is logged and the rest are still written; nothing is
            // rolled back.
            if (field.input is null || !FormRules.TryStoreProjectField(project, field.key, field.input.text ?? ""))
            {
                Log.Message(CsvImport.ProjectFieldError + field.key);
            }
        }
        // The save request rides on an entity of its own, while the export flag below is set on
        // the project's entity, which tells which project to export.
        Core.CreateEntity().isARSaveProjectRequest = true;
        if (exportButtons.Contains(button))
        {
            entity.isARExportProjectRequest = true;
        }
    }

    public void ValidateLocationAndCommit(Button button)
    {
        if (!ValidateInputFields())
        {
            ProjectFeedback.Notification(FormRules.FormErrorTitle, "All fields are required", 0f, 0f, 3f);
            return;
        }
        var location = CurrentLocation();
        // Unlike the project commit, this one creates no missing record: it reports the problem
        // and leaves the form as it is.
        if (location is null)
        {
            Log.Warning("Location form commit ignored: there is no current location");
            ProjectFeedback.NoProjectForLocation();
            return;
        }
        location.Created = DateTime.Now;
        for (var i = 0; i < projectInputFields.Count; i++)
        {
            var field = projectInputFields[i];
            if (field.input is null || !FormRules.TryStoreLocationField(location, field.key, field.input.text ?? "", CultureInfo.CurrentCulture))
            {
                Log.Message(CsvImport.ProjectFieldError + field.key);
            }
        }
        // Runs after the fields are stored, so a measured floor replaces any width and height
        // typed in. Without a measurement the record's values stay.
        if (Core.hasARCurrentFloorSize)
        {
            var size = Core.aRCurrentFloorSize.value;
            location.LocationWidth = FormRules.MeasuredLength(size.X);
            location.LocationHeight = FormRules.MeasuredLength(size.Y);
        }
        // Nothing is saved yet: the record was changed in place, and UIMainScreen.SaveLocation
        // later puts it into the project and requests the save.
        Core.ReplaceScreenMode(ScreenMode.SelectObjectScreen);
    }

    /// <summary>
    /// Gives null alike for no current entity, an entity without the project component and a
    /// component without a value, so callers need one test.
    /// </summary>
    private static ProjectJson? CurrentProject()
    {
        var entity = Core.aRCurrentProjectEntity;
        return entity is not null && entity.hasARProject ? entity.aRProject.value : null;
    }

    private static LocationJson? CurrentLocation()
    {
        var entity = Core.aRCurrentLocationEntity;
        return entity is not null && entity.hasARLocation ? entity.aRLocation.value : null;
    }

    private static void Paint(InputField input, Color color)
    {
        // The background image sits two levels above the input, but one level above a confirm
        // button. Where the parent or the image is missing, nothing is painted.
        if (input.transform.parent?.parent?.sceneObject.GetBehaviour<Image>() is { } background)
        {
            background.color = color;
        }
    }

    private void PaintConfirmButtons(Color color)
    {
        for (var i = 0; i < confirmButtons.Count; i++)
        {
            if (confirmButtons[i].transform.parent?.sceneObject.GetBehaviour<Image>() is { } background)
            {
                background.color = color;
            }
        }
    }
}
