namespace Vimtrel.Engine.Ui;

/// <summary>What an input field accepts from typing and pasting.</summary>
public enum ContentType
{
    /// <summary>Any printable character on one line.</summary>
    Standard = 0,

    /// <summary>Digits, with one minus sign allowed at the very start.</summary>
    IntegerNumber = 1,
}
