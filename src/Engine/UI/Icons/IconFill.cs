namespace MergeLine.Engine;

/// <summary>
/// A layer's fill: one <see cref="Tone"/> (the image's colour when none is given), or a vertical
/// gradient from <see cref="Top"/> at unit height <see cref="From"/> to <see cref="Bottom"/> at <see cref="To"/>.
/// </summary>
public sealed class IconFill
{
    public IconTone? Tone;
    public IconTone? Top;
    public IconTone? Bottom;
    public float From = 0f;
    public float To = 1f;

    public bool IsGradient => Top is not null;

    internal void Check(string file, string path)
    {
        if (Tone is not null && (Top is not null || Bottom is not null))
            throw new ContentException(ContentProblemKind.Inconsistent, file, path, "a fill has one Tone, or a gradient from Top to Bottom, not both");
        if ((Top is null) != (Bottom is null))
            throw new ContentException(ContentProblemKind.Missing, file, path + (Top is null ? ".Top" : ".Bottom"), "a gradient needs both Top and Bottom");
        Tone?.Check(file, path + ".Tone");
        Top?.Check(file, path + ".Top");
        Bottom?.Check(file, path + ".Bottom");
        VectorIcon.Within(From, -1f, 2f, file, path + ".From");
        VectorIcon.Within(To, -1f, 2f, file, path + ".To");
        if (IsGradient && !(To > From))
            throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".To", $"a gradient runs downwards: To ({To}) must be below From ({From})");
    }
}
