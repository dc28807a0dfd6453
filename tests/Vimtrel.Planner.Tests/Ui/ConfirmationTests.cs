/*
 * Checks how the confirmation dialog answers the entity its panel is linked to. Ask stands in for
 * a delete handler: it puts the request on a new entity, links the panel to it and shows the
 * panel. Confirm then adds ARRequestConfirm and leaves the request for the systems to serve, while
 * Cancel takes the request off; both hide the panel and undo the link. The confirm tests hold the
 * pointer down while they look, because later frames may already serve the answer.
 */
using Vimtrel.Ecs;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Ui;

public sealed class ConfirmationTests : IDisposable
{
    private readonly PlannerRun run = new();

    // The start reads the project list back, which replaces every project entity: the questions come after.
    public ConfirmationTests() => run.Frames(3);

    public void Dispose() => run.Dispose();

    private static ApplicationController controller => PlannerRun.controller;

    /// <summary>What a delete handler does: the request on the answer entity, the panel linked and shown.</summary>
    private static CoreEntity Ask(Action<CoreEntity> request)
    {
        var entity = PlannerRun.core.CreateEntity();
        entity.AddARProject(new ProjectJson());
        request(entity);
        // The link is the buttons' only way to the entity, so it has to be made before the panel
        // is shown.
        controller.confirmationPanel!.Link(entity);
        controller.confirmationPanelText!.text = "Do you really want to delete your project?";
        controller.confirmationPanel!.SetActive(true);
        return entity;
    }

    private static void Press(Vimtrel.Engine.Ui.Button button) => PlannerRun.Tap(button.sceneObject);

    /// <summary>The pointer goes down on the button; the answer is looked at before the systems serve it.</summary>
    private static void PressDown(Vimtrel.Engine.Ui.Button button) => PlannerRun.PointerDown(button.sceneObject);

    [Fact]
    public void Confirm_answers_the_linked_entity_and_closes_the_dialog()
    {
        var entity = Ask(e => e.isARDeleteProject = true);
        // Made before the press, so it collects the answers added from here on.
        var answers = PlannerRun.core.CreateCollector(CoreMatcher.ARRequestConfirm);

        PressDown(controller.confirmationPanelConfirmButton!);

        Assert.True(entity.isARRequestConfirm);
        Assert.True(entity.isARDeleteProject);
        Assert.Single(answers.collectedEntities);
        Assert.False(controller.confirmationPanel!.activeSelf);
        Assert.Null(controller.confirmationPanel.GetEntityLink());
        // Undoing the link has to work on both sides: the panel forgets the entity, and the entity
        // loses the link as an owner.
        Assert.DoesNotContain(entity.owners, owner => owner is EntityLink);
        // Ends the press that PressDown began, which otherwise stays held.
        PlannerRun.PointerUp();
    }

    [Fact]
    public void Confirm_adds_the_answer_anew_when_an_earlier_one_is_still_there()
    {
        var entity = Ask(e => e.AddARDeleteLocation(2));
        // An answer left from before. The collector is made after it, so it starts empty, and
        // setting a flag that is already set would give it nothing; finding the entity there shows
        // that the flag was taken off and put on again.
        entity.isARRequestConfirm = true;
        var answers = PlannerRun.core.CreateCollector(CoreMatcher.ARRequestConfirm);

        PressDown(controller.confirmationPanelConfirmButton!);

        Assert.True(entity.isARRequestConfirm);
        Assert.Contains(entity, answers.collectedEntities);
        // Confirming leaves the request as it was, since its index says which location to delete.
        Assert.Equal(2, entity.aRDeleteLocation.index);
        PlannerRun.PointerUp();
    }

    /// <summary>
    /// One run of the test for each kind; "object" is handled by the default branch of the switch.
    /// </summary>
    public static TheoryData<string> Requests => new() { "project", "location", "object" };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Cancel_withdraws_the_request_without_an_answer(string kind)
    {
        var entity = Ask(e =>
        {
            switch (kind)
            {
                case "project": e.isARDeleteProject = true; break;
                case "location": e.AddARDeleteLocation(0); break;
                default: e.isARDeleteObject = true; break;
            }
        });

        Press(controller.confirmationPanelCancelButton!);

        // All three kinds are checked in every run, although only one of them was set.
        Assert.False(entity.isARDeleteProject);
        Assert.False(entity.hasARDeleteLocation);
        Assert.False(entity.isARDeleteObject);
        Assert.False(entity.isARRequestConfirm);
        Assert.False(controller.confirmationPanel!.activeSelf);
        Assert.Null(controller.confirmationPanel.GetEntityLink());

        // A new question can link the panel again, and ask for the same location again.
        var again = Ask(e => e.AddARDeleteLocation(1));
        // Linking works again only because Cancel undid the earlier link.
        Assert.Same(again, controller.confirmationPanel.GetEntityLink()!.entity);
    }

    [Fact]
    public void Without_a_pending_question_both_buttons_only_hide_the_panel()
    {
        // Shown without Ask, so there is no linked entity, and both buttons have to cope with
        // that.
        controller.confirmationPanel!.SetActive(true);
        Press(controller.confirmationPanelConfirmButton!);
        Assert.False(controller.confirmationPanel.activeSelf);

        controller.confirmationPanel.SetActive(true);
        Press(controller.confirmationPanelCancelButton!);
        Assert.False(controller.confirmationPanel.activeSelf);
    }

    [Fact]
    public void The_dialog_is_modal_while_open()
    {
        Ask(e => e.isARDeleteProject = true);
        // Showing the panel is enough to make it the current modal one; Ask does nothing else for
        // it.
        Assert.Same(controller.confirmationPanel!.GetBehaviour<Vimtrel.Engine.Ui.ModalPanel>(), Vimtrel.Engine.Ui.ModalPanel.current);
    }
}
