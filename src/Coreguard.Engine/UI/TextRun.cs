using Coreguard.Engine.Core;

namespace Coreguard.Engine.UI;

/// <summary>A stretch of text with one colour and size; null means the label's own.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, float? Size);
