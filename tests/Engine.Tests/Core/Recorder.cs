using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle callback it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>The journal of the test running on this thread; set before objects are made so Awake is caught.</summary>
    [ThreadStatic]
    public static List<string>? Ambient;

    private void Note(string what) => Ambient?.Add($"{name}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
