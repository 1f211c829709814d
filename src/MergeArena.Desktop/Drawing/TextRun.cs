namespace MergeArena.Desktop.Drawing;

/// <summary>A piece of text in one style. <see cref="Size"/> 0 means the label's own size.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float Size);
