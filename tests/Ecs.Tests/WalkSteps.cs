namespace MergeLine.Ecs.Tests;

// The steps a walk's body takes in the change tables: "new" makes an entity, "-A k" deletes the
// A of entity k, "+A k" gives it back (A = 99), "x k" destroys entity k; "break" ends the walk
// there and "throw" throws out of it. Running the steps returns false where the walk should end.
internal static class WalkSteps
{
    public static Func<bool> Parse(string steps, Entity[] entities, Action make)
    {
        var words = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var actions = new List<Func<bool>>();
        for (int k = 0; k < words.Length; k++)
        {
            switch (words[k])
            {
                case "new":
                    actions.Add(() => { make(); return true; });
                    break;
                case "break":
                    actions.Add(() => false);
                    break;
                case "throw":
                    actions.Add(() => throw new InvalidOperationException("boom"));
                    break;
                case "-A":
                    var leaver = entities[int.Parse(words[++k])];
                    actions.Add(() => { leaver.Del<A>(); return true; });
                    break;
                case "+A":
                    var comer = entities[int.Parse(words[++k])];
                    actions.Add(() => { comer.Get<A>().Value = 99; return true; });
                    break;
                case "x":
                    var doomed = entities[int.Parse(words[++k])];
                    actions.Add(() => { doomed.Destroy(); return true; });
                    break;
                default:
                    throw new ArgumentException($"Unknown step '{words[k]}' in \"{steps}\".", nameof(steps));
            }
        }

        return () => actions.All(a => a());
    }
}
