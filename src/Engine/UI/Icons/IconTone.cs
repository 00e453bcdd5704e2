namespace MergeLine.Engine;

/// <summary>
/// A colour worked out from the image's own colour when drawn, so one icon serves every tint:
/// channels multiplied by <see cref="Shade"/>, then mixed towards white by <see cref="Lighten"/>,
/// alpha scaled by <see cref="Alpha"/>. <see cref="White"/> starts from white with the image's alpha.
/// </summary>
public sealed class IconTone
{
    public float Shade = 1f;
    public float Lighten = 0f;
    public float Alpha = 1f;
    public bool White;

    internal void Check(string file, string path)
    {
        VectorIcon.Within(Shade, 0f, 4f, file, path + ".Shade");
        VectorIcon.Within(Lighten, 0f, 1f, file, path + ".Lighten");
        VectorIcon.Within(Alpha, 0f, 1f, file, path + ".Alpha");
    }
}
