namespace Vimtrel.Engine;

/// <summary>The system clipboard's text; input fields paste from it and copy to it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
