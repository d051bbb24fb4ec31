namespace Engine.RaylibBackend;

/// <summary>One laid-out line of a text: where it starts in the string, how many characters it shows and how wide
/// they are, at the size it was laid out for.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
