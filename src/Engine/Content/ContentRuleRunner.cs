namespace MergeLine.Engine;

/// <summary>Runs rules of meaning over checked content. A rule that trips over odd content is a problem to report, not a crash.</summary>
public static class ContentRuleRunner
{
    public static void Run(ContentStore content, IEnumerable<IContentRule> rules, ContentProblems problems)
    {
        foreach (var rule in rules)
        {
            List<ContentException> found;
            try { found = rule.Check(content).ToList(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                found = [new ContentException(ContentProblemKind.Inconsistent, content.Root, "$",
                    $"the rule \"{rule.Rule}\" could not be checked: {e.GetType().Name}: {e.Message}", e)];
            }
            problems.AddRange(found);
        }
    }
}
