using Vimtrel.Ecs;
using Vimtrel.Engine;

namespace Vimtrel.Planner;

/// <summary>
/// The yes/no dialog's buttons. The dialog knows nothing of what is asked: the entity linked to the
/// panel carries the request, and Confirm only adds the answer flag to it.
/// </summary>
public sealed class UIARConfirmationScreen : Behaviour
{
    protected override void Awake()
    {
        var controller = ApplicationController.instance;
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
        var panel = ApplicationController.instance?.confirmationPanel;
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
        var panel = ApplicationController.instance?.confirmationPanel;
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
