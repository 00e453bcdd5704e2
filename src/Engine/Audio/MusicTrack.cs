namespace MergeLine.Engine;

/// <summary>
/// A piece of music, streamed from an Ogg Vorbis file in content/ rather than loaded whole
/// (content/assets/music/*.asset.json). <see cref="Music"/> plays one at a time, crossfading.
/// </summary>
public sealed class MusicTrack : DataAsset
{
    /// <summary>The Ogg Vorbis file, relative to content/ ("music/menu.ogg").</summary>
    public string File = "";

    /// <summary>A loop starts again at its end (its length an exact number of bars); a stinger plays once.</summary>
    public bool Loop = true;

    /// <summary>The track's own level in the mix, 0 to 1, under the player's music volume.</summary>
    public float Volume = 1f;

    /// <summary>The file's full path, once the content check has found it.</summary>
    [NonSerialized] public string FullPath = "";

    protected internal override void Validate(string file, ContentStore content)
    {
        if (!(Volume >= 0f && Volume <= 1f))
            throw new ContentException(ContentProblemKind.OutOfRange, file, "$.Volume", $"is {Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}, but a volume is from 0 to 1");
        var rel = (File ?? "").Replace('\\', '/');
        if (rel.Length == 0 || rel.StartsWith('/') || rel.Split('/').Contains("..") || !rel.EndsWith(".ogg", StringComparison.Ordinal))
            throw new ContentException(ContentProblemKind.OutOfRange, file, "$.File", $"'{Excerpt.Of(rel, 80)}' is not an .ogg file inside the content folder");
        var full = Path.Combine(content.Root, rel);
        byte[] head;
        try
        {
            if (RegularFile.Probe(full).Kind != FileKind.Regular) throw new FileNotFoundException();
            using var stream = RegularFile.OpenRead(full);
            head = new byte[64];
            head = head[..stream.Read(head, 0, head.Length)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ContentProblemKind.NotFound, file, "$.File", $"there is no music file {rel}");
        }
        if (!IsOggVorbis(head)) throw new ContentException(ContentProblemKind.WrongType, file, "$.File", $"{rel} is not an Ogg Vorbis file");
        FullPath = full;
    }

    // An Ogg page ("OggS") whose first packet is a Vorbis identification header ("\x01vorbis").
    internal static bool IsOggVorbis(ReadOnlySpan<byte> head)
    {
        if (head.Length < 35 || !head[..4].SequenceEqual("OggS"u8)) return false;
        int segments = head[26];
        int packet = 27 + segments;
        return head.Length >= packet + 7 && head[packet] == 1 && head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8);
    }
}
