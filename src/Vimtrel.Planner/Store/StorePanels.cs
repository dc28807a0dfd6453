/*
 * Builds the store's status line and its two dialogs, and opens the store a run starts on.
 * StoreStart.Begin parses the address and calls TryOpen, which either starts a StoreSession or
 * leaves a reason in failure. StorePanels.Build creates the widgets once and hands them to a
 * StoreStatus behaviour, which from then on polls StoreStart and StoreSession every frame and
 * shows what it finds. The buttons call back into StoreStatus, which changes the session or
 * StoreStart and closes the dialog. StoreStatus also ends the session when it is destroyed.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Store;

/// <summary>
/// What a run on a store shows: a status line (which store, read-only, saves kept), the dialog for a store
/// that cannot be reached at start, and the conflict dialog of a save someone else overtook.
/// </summary>
internal static class StorePanels
{
    internal const string ConflictTitle = "Changed elsewhere";
    internal const string UnreachableTitle = "Store not reachable";
    /// <summary>
    /// Sets the number of text rows in the conflict dialog, and through it the height of the panel,
    /// at 24 units a row. With more differences than rows, the last row becomes a count of the
    /// rest.
    /// </summary>
    internal const int DifferenceLines = 4;

    internal static void Build(SceneObject canvas, Theme theme)
    {
        var status = theme.Label(canvas, "StoreStatus", "", TextStyle.Small);
        status.wrap = false;
        // Rich text is off wherever names or server messages appear, so characters in them that
        // look like markup are shown as typed.
        status.supportRichText = false;
        Theme.RectOf(status.sceneObject).Place(Vector2.Zero, new Vector2(theme.SpacingSmall, theme.SpacingSmall / 2f), new Vector2(760f, 20f));
        var controller = status.sceneObject.AddBehaviour<StoreStatus>();
        controller.label = status;

        var conflict = PlatformPanels.Dialog(canvas, theme, "ConflictPanel", ConflictTitle, 150f + (DifferenceLines * 24f) + theme.ButtonHeight, out var conflictScrim);
        // The dialog starts hidden, and StoreStatus shows or hides it as a whole by switching this
        // scrim.
        conflictScrim.SetActive(false);
        controller.conflictPanel = conflictScrim;
        controller.conflictMessage = PlatformPanels.Line(theme, conflict, "ConflictMessage", 56f);
        controller.conflictMessage.supportRichText = false;
        var caption = PlatformPanels.Line(theme, conflict, "ConflictCaption", 88f, TextStyle.Small);
        caption.text = "What differs, theirs against yours:";
        controller.differences = new Text[DifferenceLines];
        for (var i = 0; i < DifferenceLines; i++)
        {
            // Rows start at 112 and step by 24, so the four stand at 112, 136, 160 and 184.
            var line = PlatformPanels.Line(theme, conflict, "ConflictDifference" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 112f + (i * 24f), TextStyle.Small);
            line.supportRichText = false;
            controller.differences[i] = line;
        }
        PlatformPanels.DialogButton(theme, conflict, "ConflictReloadTheirs", "Reload theirs", ButtonStyle.Secondary, 1, controller.ReloadTheirs);
        var copy = PlatformPanels.DialogButton(theme, conflict, "ConflictSaveMineAsCopy", "Save mine as a copy", ButtonStyle.Primary, 0, controller.SaveMineAsCopy);
        // The longest caption of the dialogs: wider than the others.
        var copyRect = Theme.RectOf(copy.sceneObject);
        copyRect.Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge, theme.Spacing), new Vector2(190f, theme.ButtonHeight));
        // Found by the name given to DialogButton above; the two strings must stay equal, or Find
        // has nothing to return and Build fails here.
        var reload = conflict.transform.Find("ConflictReloadTheirs")!.sceneObject;
        // Measured from the right edge: the margin, the 190 of the copy button and a gap. A change
        // to that button's width has to be made here too, or the two overlap or drift apart.
        Theme.RectOf(reload).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge - 190f - theme.SpacingSmall, theme.Spacing), new Vector2(150f, theme.ButtonHeight));

        var unreachable = PlatformPanels.Dialog(canvas, theme, "StoreUnreachablePanel", UnreachableTitle, 190f, out var unreachableScrim);
        unreachableScrim.SetActive(false);
        controller.unreachablePanel = unreachableScrim;
        controller.unreachableMessage = theme.Label(unreachable, "StoreUnreachableMessage", "", TextStyle.Body, TextAnchor.UpperLeft);
        controller.unreachableMessage.supportRichText = false;
        Theme.RectOf(controller.unreachableMessage.sceneObject).Place(new Vector2(0f, 1f), new Vector2(theme.SpacingLarge, -56f),
            new Vector2(PlatformPanels.Width - (2f * theme.SpacingLarge), 70f));
        PlatformPanels.DialogButton(theme, unreachable, "StoreTryAgain", "Try again", ButtonStyle.Secondary, 1, controller.TryAgain);
        var local = PlatformPanels.DialogButton(theme, unreachable, "StoreUseLocalFolder", "Use the local folder", ButtonStyle.Primary, 0, controller.UseLocalFolder);
        Theme.RectOf(local.sceneObject).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge, theme.Spacing), new Vector2(190f, theme.ButtonHeight));
        var again = unreachable.transform.Find("StoreTryAgain")!.sceneObject;
        Theme.RectOf(again).Place(Vector2.UnitX, new Vector2(-theme.SpacingLarge - 190f - theme.SpacingSmall, theme.Spacing), new Vector2(130f, theme.ButtonHeight));
    }
}

/// <summary>Drives a run on a store once a frame: the session's retries and notices, the status line and the two dialogs.</summary>
internal sealed class StoreStatus : Behaviour
{
    public Text? label;
    public SceneObject? conflictPanel;
    public Text? conflictMessage;
    /// <summary>
    /// One row per difference, filled by Build; ShowConflict goes by the length of this array.
    /// </summary>
    public Text[] differences = [];
    public SceneObject? unreachablePanel;
    public Text? unreachableMessage;

    /// <summary>
    /// The conflict instance last put in the dialog, compared by reference so that the texts are
    /// filled once and not every frame.
    /// </summary>
    private Conflict? shown;
    /// <summary>
    /// Starts equal to the empty text Build gives the label, so nothing is written until there is a
    /// status to show.
    /// </summary>
    private string lastStatus = "";

    // Theirs was chosen: once the list has reloaded, the open project's form and locations show it.
    private bool refill;

    protected override void Update()
    {
        var start = StoreStart.current;
        // The dialog opens only while it is hidden and not dismissed, so a failure that persists
        // does not refill it each frame.
        if (start.failure is { } failure && unreachablePanel is { activeSelf: false } panel && !start.dismissed)
        {
            ProjectUIItem.SetText(unreachableMessage, failure + ". Work on the local folder for now, or try again.");
            panel.transform.SetAsLastSibling();
            panel.SetActive(true);
        }
        var session = StoreSession.active;
        // ReloadTheirs leaves a list request behind; the forms wait until no such request remains,
        // since refilling earlier would show the records from before the reload.
        if (refill && Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARLoadProjectListRequest).Length == 0)
        {
            refill = false;
            foreach (var form in SceneObject.FindObjectsOfType<ValidateForm>(false))
            {
                form.ClearForm();
            }
            Contexts.sharedInstance.core.CreateEntity().isARLoadLocationListRequest = true;
        }
        // Runs before the two calls below, so a conflict or an offline change that comes from a
        // retry shows in the same frame.
        session?.Update(Contexts.sharedInstance);
        ShowConflict(session?.conflict);
        SetStatus(session);
    }

    private void SetStatus(StoreSession? session)
    {
        // Three cases: no session and no failure gives an empty line, no session after a failure
        // names the local folder, and a session shows its masked address. Read-only and offline
        // notes are appended independently, for example "Store: … · not reachable: 2 saves kept".
        var text = session is null
            ? StoreStart.current.failure is null ? "" : "Local folder (the store could not be reached)"
            : "Store: " + session.store.address.Masked +
              (session.store.readOnly ? " · read-only for " + session.store.user + ": changes are not saved" : "") +
              (session.offline ? " · not reachable: " + session.pendingCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " saves kept" : "");
        if (text != lastStatus && label is not null)
        {
            lastStatus = text;
            label.text = text;
        }
    }

    private void ShowConflict(Conflict? conflict)
    {
        // The session returns the head of its queue, the same instance until a button removes it,
        // so an unchanged reference means there is nothing to redraw.
        if (ReferenceEquals(conflict, shown) || conflictPanel is null)
        {
            return;
        }
        shown = conflict;
        if (conflict is null)
        {
            conflictPanel.SetActive(false);
            return;
        }
        ProjectUIItem.SetText(conflictMessage, conflict.Message);
        var lines = conflict.Differences();
        for (var i = 0; i < differences.Length; i++)
        {
            var text = i < lines.Count ? lines[i] : "";
            // With 4 rows and 6 differences, the first three are shown and the last row reads "…
            // and 3 more" (6 - 4 + 1), as it gives up its own difference too. Exactly 4
            // differences all fit.
            if (i == differences.Length - 1 && lines.Count > differences.Length)
            {
                text = "… and " + (lines.Count - differences.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more";
            }
            TextFit.SetFittedText(differences[i], text);
        }
        conflictPanel.transform.SetAsLastSibling();
        conflictPanel.SetActive(true);
    }

    internal void ReloadTheirs()
    {
        StoreSession.active?.ReloadTheirs(Contexts.sharedInstance);
        refill = true;
        // Lets the next queued conflict open on the next frame. With none left, ShowConflict sees
        // null against null and returns early, so the panel has to be hidden here.
        shown = null;
        conflictPanel?.SetActive(false);
    }

    internal void SaveMineAsCopy()
    {
        // The session queues the planner's version under a new GUID and requests a list load
        // itself; refill is not set here.
        StoreSession.active?.SaveMineAsCopy(Contexts.sharedInstance);
        shown = null;
        conflictPanel?.SetActive(false);
    }

    internal void TryAgain()
    {
        if (StoreStart.TryOpen(World.current))
        {
            unreachablePanel?.SetActive(false);
            // The projects listed so far did not come from the store, so the list is loaded again
            // now that a session exists.
            Contexts.sharedInstance.core.CreateEntity().isARLoadProjectListRequest = true;
        }
        else
        {
            // Update leaves a visible panel alone, so the new reason has to be written here.
            ProjectUIItem.SetText(unreachableMessage, StoreStart.current.failure + ". Work on the local folder for now, or try again.");
        }
    }

    internal void UseLocalFolder()
    {
        // The failure stays set, which keeps the local folder note in the status line; without
        // this flag Update would reopen the dialog on the next frame.
        StoreStart.current.dismissed = true;
        unreachablePanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The scene goes with the run: so do the store's connections and its listening thread.
        StoreSession.active?.Dispose();
        // Cleared after the dispose, because StoreSession.active reads this same holder.
        World.current.GetModule<StoreSession.Holder>().session = null;
    }
}

/// <summary>The store a run was started on, and why it could not be opened, when it could not.</summary>
internal sealed class StoreStart
{
    /// <summary>
    /// Null when the text did not parse; kept after a failed open so that TryOpen can be called
    /// again with the same address.
    /// </summary>
    public StoreAddress? address;
    /// <summary>
    /// Null once a store is open. The dialog appends ". Work on the local folder…" to it, so the
    /// text carries no final period.
    /// </summary>
    public string? failure;
    public bool dismissed;

    public static StoreStart current => World.current.GetModule<StoreStart>();

    /// <summary>The run starts on the store <paramref name="text"/> names; when it cannot be opened, the main screen says so and offers the local folder.</summary>
    public static void Begin(World world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        var start = world.GetModule<StoreStart>();
        start.address = StoreAddress.TryParse(text, out var problem);
        if (start.address is null)
        {
            start.failure = "The store cannot be used: " + problem;
            Log.Warning(start.failure);
            return;
        }
        // The result can be ignored: a failed open leaves its reason in failure, which
        // StoreStatus.Update picks up.
        TryOpen(world);
    }

    /// <summary>Opens the store named at start and makes it the world's; false, with <see cref="failure"/> said, when it cannot.</summary>
    public static bool TryOpen(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var start = world.GetModule<StoreStart>();
        if (start.address is null)
        {
            // Begin has already stored the parse problem in failure, and it stays there for the
            // dialog to repeat.
            return false;
        }
        try
        {
            var store = ServerStore.Open(start.address);
            // Reached only after Open succeeded, so a store that cannot be opened leaves the world
            // without a session.
            StoreSession.Start(world, store);
            // Wipes the reason of an earlier attempt, which would otherwise make Update show the
            // dialog again.
            start.failure = null;
            if (store.readOnly)
            {
                ProjectFeedback.Notification("Read-only", "The store is open read-only for " + store.user + ": projects can be viewed, not changed", 0f, 8f, 2f);
            }
            return true;
        }
        catch (StoreUnavailableException e)
        {
            start.failure = e.Message;
        }
        catch (StoreRefusedException e)
        {
            start.failure = e.Message;
        }
        catch (Npgsql.PostgresException e)
        {
            // A wrong password, an unknown database: the server's own words, which never hold the password.
            start.failure = "The store " + start.address.Masked + " refused the connection: " + e.MessageText;
        }
        // Reached from the three catches above; other exceptions pass to the caller.
        Log.Warning(start.failure);
        return false;
    }
}
