using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Model;

/// <summary>Constants, tags, layer masks and the utilities shared by the screens and systems.</summary>
public static partial class Global
{
    public static class Values
    {
        /// <summary>Screen pixels.</summary>
        public const float DOUBLE_TOUCH_DISTANCE_THRESHOLD = 40.0f;

        /// <summary>Seconds.</summary>
        public const float DOUBLE_TOUCH_DELAY = 0.5f;
        public const float AR_MINIMAL_POINT_CONFIDENCE = 0.55f;
        public const int AR_FLOOR_SAMPLES_COUNT = 50;
        public const string STREAMING_ASSETS_LOCAL_PROJECTS_LIST_FILE = "ProjectsList.json";

        public const float AR_WALL_HEIGHT = 0.05f;
        public static readonly Color AR_NORMAL_MARKER_COLOR = new(1.0f, 1.0f, 1.0f, 1.0f);

        /// <summary>The floor's height as the marker last found it, in the running world.</summary>
        public static float AR_FLOOR_HEIGHT
        {
            get => World.current.GetModule<Floor>().height;
            set => World.current.GetModule<Floor>().height = value;
        }

        /// <summary>The world module that holds the floor's height.</summary>
        internal sealed class Floor
        {
            public float height;
        }
    }

    public static class Tags
    {
        public const string AR_POINT_CLOUD = "ARPointCloud";
        public const string AR_UI_PROJECT_ITEM = "ARUIProjectItem";
        public const string AR_UI_LOCATION_ITEM = "ARUILocationItem";
        public const string AR_DOOR_OR_WINDOW_INDICATOR = "ARDoorOrWindowIndicator";
    }

    /// <summary>Layer indices, resolved by name once, on first use.</summary>
    public static class Layers
    {
        public static readonly int DEFAULT = LayerMask.NameToLayer("Default");
        public static readonly int PHYSICAL_FLOOR = LayerMask.NameToLayer("PhysicalFloor");
        public static readonly int FLOOR = LayerMask.NameToLayer("Floor");
        public static readonly int OBJECT_WITH_SHADING = LayerMask.NameToLayer("Object With Shading");
    }

    public static class Masks
    {
        public static readonly int DEFAULT = 1 << Layers.DEFAULT;
        public static readonly int PHYSICAL_FLOOR = 1 << Layers.PHYSICAL_FLOOR;
        public static readonly int FLOOR = 1 << Layers.FLOOR;
        public static readonly int OBJECT_WITH_SHADING = 1 << Layers.OBJECT_WITH_SHADING;
        public static readonly int FLOOR_AND_OBJECT_WITH_SHADING = FLOOR | OBJECT_WITH_SHADING;
    }

    /// <summary>Shared operations. Holds no state; <see cref="Instance"/> exists for the instance operations.</summary>
    public sealed partial class Utils
    {
        private Utils()
        {
        }

        public static Utils Instance { get; } = new Utils();

        /// <summary>
        /// Runs the actions, in order, when a finger goes down on the button. Every call adds a further
        /// entry, so binding twice runs the actions twice.
        /// </summary>
        public static void AddAndAssignOnTouchDownEventListeners(Button button, Action[] actions)
        {
            ArgumentNullException.ThrowIfNull(button);
            Bind(button.sceneObject, actions);
        }

        /// <summary>As above; each action receives the entity given now, not the one holding a role later.</summary>
        public static void AddAndAssignOnTouchDownEventListeners(Button button, Action<CoreEntity>[] actions, CoreEntity ce)
        {
            ArgumentNullException.ThrowIfNull(button);
            Bind(button.sceneObject, actions, ce);
        }

        public static void AddAndAssignOnTouchDownEventListeners(Image image, Action[] actions)
        {
            ArgumentNullException.ThrowIfNull(image);
            Bind(image.sceneObject, actions);
        }

        public static void AddAndAssignOnTouchDownEventListeners(Image image, Action<CoreEntity>[] actions, CoreEntity ce)
        {
            ArgumentNullException.ThrowIfNull(image);
            Bind(image.sceneObject, actions, ce);
        }

        private static void Bind(SceneObject target, Action[] actions)
        {
            ArgumentNullException.ThrowIfNull(actions);
            var entry = NewPointerDownEntry(target);
            for (var i = 0; i < actions.Length; i++)
            {
                var action = actions[i];
                entry.callback.AddListener(_ => action());
            }
        }

        private static void Bind(SceneObject target, Action<CoreEntity>[] actions, CoreEntity ce)
        {
            ArgumentNullException.ThrowIfNull(actions);
            var entry = NewPointerDownEntry(target);
            for (var i = 0; i < actions.Length; i++)
            {
                var action = actions[i];
                entry.callback.AddListener(_ => action(ce));
            }
        }

        private static EventTrigger.Entry NewPointerDownEntry(SceneObject target)
        {
            var trigger = target.GetBehaviour<EventTrigger>() ?? target.AddBehaviour<EventTrigger>();
            var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
            trigger.entries.Add(entry);
            return entry;
        }

        public void ActivateARCamera() => Contexts.sharedInstance.core.isARTrackedCamera = true;

        public void ReleaseARCamera() => Contexts.sharedInstance.core.isARTrackedCamera = false;

        /// <summary>Clears the current-project flag; the entity and its record stay.</summary>
        public static void ReleaseCurrentProject()
        {
            var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARCurrentProject);
            for (var i = 0; i < entities.Length; i++)
            {
                entities[i].isARCurrentProject = false;
            }
        }

        /// <summary>Asks the delete system to remove every placed object when it next runs.</summary>
        public static void ClearPlacedObjects()
        {
            var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARPlaceObject);
            for (var i = 0; i < entities.Length; i++)
            {
                entities[i].isARDeleteObject = true;
            }
        }

        /// <summary>Removes every placed object that is shown, at once; placed entities without a view are left alone.</summary>
        public static void RemoveAllPlacedObjects()
        {
            var entities = Contexts.sharedInstance.core.GetEntities(CoreMatcher.ARPlaceObject);
            for (var i = 0; i < entities.Length; i++)
            {
                var entity = entities[i];
                if (!entity.hasView)
                {
                    continue;
                }

                var view = entity.view.value;
                if (view is not null)
                {
                    Unlink(view);
                    SceneObject.Destroy(view);
                }

                entity.RemoveAllComponents();
                entity.Destroy();
            }
        }

        /// <summary>Drops the object's link to its entity, if it has one.</summary>
        public static void Unlink(SceneObject view)
        {
            ArgumentNullException.ThrowIfNull(view);
            try
            {
                view.GetEntityLink()?.Unlink();
            }
#pragma warning disable CA1031 // Do not catch general exception types: a failed unlink must not keep the object alive.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Warning("Unlinking " + view.name + " from its entity failed; the object goes anyway: " + e.GetType().Name + ": " + e.Message);
            }
        }

        /// <summary>The application's private data folder, without a trailing separator.</summary>
        public static string GetStoragePath() => StorageFolder.path.TrimEnd('/', '\\');

        /// <summary>A new random identifier: 32 lowercase hexadecimal digits.</summary>
        public static string GetGuid() => Guid.NewGuid().ToString("N");
    }
}
