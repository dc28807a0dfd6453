using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>
/// The yes/no dialog's buttons. The dialog knows nothing of what is asked: the entity linked to the
/// panel carries the request, and Confirm only adds the answer flag to it.
/// </summary>
public sealed class UIARConfirmationScreen : Behaviour
{
    // The scene references it uses are those of the object it hangs on, the scene-reference holder.
    private ApplicationController? scene => sceneObject.GetBehaviour<ApplicationController>();

    protected override void Awake()
    {
        var controller = scene;
        if (controller?.confirmationPanelConfirmButton is { } confirm)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(confirm, [ConfirmRequestAction]);
        }

        if (controller?.confirmationPanelCancelButton is { } cancel)
        {
            Global.Utils.AddAndAssignOnTouchDownEventListeners(cancel, [CancelRequestAction]);
        }
    }

    public void ConfirmRequestAction()
    {
        var panel = scene?.confirmationPanel;
        if (panel is null)
        {
            return;
        }

        var link = panel.GetEntityLink();
        if (link?.entity is CoreEntity entity)
        {
            // Off then on, so an answer left by an earlier question is gathered again.
            entity.isARRequestConfirm = false;
            entity.isARRequestConfirm = true;
        }

        Detach(panel, link);
        panel.SetActive(false);
    }

    public void CancelRequestAction()
    {
        var panel = scene?.confirmationPanel;
        if (panel is null)
        {
            return;
        }

        var link = panel.GetEntityLink();
        if (link?.entity is CoreEntity entity)
        {
            entity.isARDeleteObject = false;
            entity.isARDeleteProject = false;
            if (entity.hasARDeleteLocation)
            {
                entity.RemoveARDeleteLocation();
            }
        }

        Detach(panel, link);
        panel.SetActive(false);
    }

    private static void Detach(SceneObject panel, EntityLink? link)
    {
        if (link is null)
        {
            return;
        }

        link.Unlink();
        panel.entityLink = null;
    }
}

/// <summary>
/// Enter answers the open question as Confirm does, Escape as Cancel does; only while the dialog it sits
/// on is the dialog that rules.
/// </summary>
internal sealed class ConfirmationKeys : EnterEscapeBehaviour
{
    protected override void Submitted() => Answer(confirm: true);

    protected override void Cancelled() => Answer(confirm: false);

    private void Answer(bool confirm)
    {
        if (!ReferenceEquals(ModalPanel.current, sceneObject.GetBehaviour<ModalPanel>())
            || ApplicationController.instance?.sceneObject.GetBehaviour<UIARConfirmationScreen>() is not { } screen)
        {
            return;
        }

        if (confirm)
        {
            screen.ConfirmRequestAction();
        }
        else
        {
            screen.CancelRequestAction();
        }
    }
}
