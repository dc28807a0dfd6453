namespace Vimtrel.Engine.Ui;

/// <summary>The one place that asks the scene graph for the behaviours of an object, by index.</summary>
internal static class UiBehaviours
{
    public static int Count(SceneObject obj) => obj.behaviourCount;

    public static Behaviour At(SceneObject obj, int index) => obj.GetBehaviourAt(index);
}
