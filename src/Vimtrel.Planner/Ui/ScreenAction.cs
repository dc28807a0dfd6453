namespace Vimtrel.Planner.Ui;

/// <summary>A button one feature puts on another's screen: its name (scripts press it by name), its caption and what it does.</summary>
internal readonly record struct ScreenAction(string Name, string Caption, Action OnPress);
