/*
 * Notes each lifecycle call as text such as "T.Awake" in one static list, so a test can compare
 * the order across several objects; nothing here empties the list, so the tests must.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it receives into a shared list, tagged with its name.</summary>
public sealed class Recorder : SceneScript
{
    public static readonly List<string> Events = new();
    public string Label = "";

    /// <summary>
    /// Without a Label the Name is used, giving "A.Awake" for an object created as "A".
    /// </summary>
    private void Add(string step) => Events.Add($"{(Label.Length > 0 ? Label : Name)}.{step}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
