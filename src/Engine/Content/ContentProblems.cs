namespace MergeLine.Engine;

/// <summary>
/// The problems a content check found, each once. One broken file met through many references,
/// or one missing file named from many places, is one problem with the number of places.
/// </summary>
public sealed class ContentProblems : IReadOnlyList<ContentProblems.Entry>
{
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);

    public sealed class Entry(ContentException problem)
    {
        public ContentException Problem { get; } = problem;
        public ContentProblemKind Kind => Problem.Kind;
        public string File => Problem.File;
        public string JsonPath => Problem.JsonPath;

        /// <summary>How many times the check met this problem (each reference to a broken or missing file counts).</summary>
        public int Places { get; internal set; } = 1;

        /// <summary>The line a person reads: file, JSON path, problem, and the number of places when more than one.</summary>
        public string Message => Places > 1 ? $"{Problem.Message} (met in {Places} places)" : Problem.Message;
    }

    public int Count => _entries.Count;
    public Entry this[int index] => _entries[index];
    public IEnumerator<Entry> GetEnumerator() => _entries.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(ContentException problem)
    {
        var key = KeyOf(problem);
        if (_byKey.TryGetValue(key, out var seen))
        {
            seen.Places++;
            return;
        }
        var entry = new Entry(problem);
        _byKey[key] = entry;
        _entries.Add(entry);
    }

    public void AddRange(IEnumerable<ContentException> problems)
    {
        foreach (var p in problems) Add(p);
    }

    // A reference to a missing file is a problem of the missing file, wherever it is named from;
    // otherwise one kind of problem at one place is one problem, however many ways it was found.
    private static string KeyOf(ContentException problem)
    {
        for (var e = problem; e is not null; e = e.InnerException as ContentException)
            if (e.Kind == ContentProblemKind.NotFound && e.JsonPath == "$") return "missing:" + e.File;
        return $"{problem.Kind}:{problem.File}:{problem.JsonPath}";
    }
}
