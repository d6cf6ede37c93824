/*
 * Wraps a HeadlessHost so a test can register scenes as lambdas, load them at once and read back
 * what its Recorder components saw. The step list lives in the current session, so a session must
 * be begun before the scene is constructed, and constructing one clears the log and the steps.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Platform.Tests.Engine;

/// <summary>A headless host with scenes built from lambdas; records the life-cycle steps it sees.</summary>
public sealed class EngineTestScene : IDisposable
{
    public readonly HeadlessHost Host;
    sealed class StepList
    {
        internal readonly List<string> steps = new();
    }

    /// <summary>The steps the recorders of the current session saw.</summary>
    public static List<string> Steps => Session.Current.Get<StepList>().steps;

    public EngineTestScene()
    {
        Log.WriteToStandardError = false;
        Log.Clear();
        Steps.Clear();
        Host = new HeadlessHost(seed: 7);
    }

    public void Scene(int index, Action build) => Host.Runtime.RegisterScene(index, "scene" + index, build);

    public void Load(int index) => Host.Runtime.LoadSceneNow(index);

    public void Dispose() => Host.Dispose();
}

public class Recorder : Behaviour
{
    public string Label = "";
    public override void Awake() => EngineTestScene.Steps.Add(Label + ".Awake");
    public override void Start() => EngineTestScene.Steps.Add(Label + ".Start");
    public override void Update()
    {
        // Only updates stop at 200 entries, so a long run keeps the list short while an OnDestroy
        // is still recorded.
        if (EngineTestScene.Steps.Count < 200) EngineTestScene.Steps.Add(Label + ".Update");
    }
    public override void OnDestroy() => EngineTestScene.Steps.Add(Label + ".OnDestroy");
}

[ExecutionOrder(-50)]
public class EarlyRecorder : Recorder { }

[ExecutionOrder(50)]
public class LateRecorder : Recorder { }
