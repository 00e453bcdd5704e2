namespace MergeLine.Engine;

/// <summary>
/// A band along the inside of a layer's edge, <see cref="Width"/> of the icon's size wide (at least
/// a pixel), in <see cref="Tone"/>. With <see cref="Outline"/> the image's own outline (its colour
/// and width) takes its place when the image has one; a stroke of width 0 is then drawn only then.
/// </summary>
public sealed class IconStroke
{
    public IconTone? Tone;
    public float Width = 0f;
    public bool Outline;

    internal void Check(string file, string path)
    {
        Tone?.Check(file, path + ".Tone");
        VectorIcon.Within(Width, 0f, 0.5f, file, path + ".Width");
        if (Width == 0f && !Outline)
            throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".Width", "a stroke needs a Width above 0, or Outline: true to draw the image's outline");
    }
}
