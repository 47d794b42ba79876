/*
 * Checks the static side of MainManager: its services are null until something publishes them, and
 * routines started through it run on the registered root. Each test has its own headless host, and
 * those that need a root call BootFirstScene, which loads a scene that creates one. Routines
 * advance as the host steps frames, so the tests tell a running routine from a stopped one by
 * counting its ticks.
 */
using Zelvora.Engine;
using System.Collections;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.App;

[Collection("Engine")]
public sealed class MainManagerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    private MainManager? _root;

    // The first scene holds the root, which keeps itself across scene loads.
    private void BootFirstScene()
    {
        // The builder assigns _root, so the field stays null until LoadScene below has run it.
        _host.World.Scenes.Register("first", () =>
        {
            var owner = new SceneObject("MainManager");
            _root = owner.AddComponent<MainManager>();
            _root.RegisterAsRoot();
            owner.KeepAcrossScenes();
        });
        _host.World.Scenes.Register("menu", () => new SceneObject("menu"));
        _host.LoadScene("first");
    }

    private static IEnumerator CountFrames(Action tick)
    {
        // Has no end of its own: it ticks once per resume until the routine is stopped or its
        // owner goes away.
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void RegistryIsEmptyBeforeTheStartUpFillsIt()
    {
        Assert.Null(MainManager.RoutineHost);
        Assert.Null(MainManager.ProgressManager);
        Assert.Null(MainManager.LibraryManager);
        Assert.Null(MainManager.DataManager);
        Assert.Null(MainManager.GameConfig);
        Assert.Null(MainManager.AudioManager);
        Assert.Null(MainManager.AdsManager);
        Assert.Null(MainManager.LocalNotificationManager);

        // What one run published, the process-state reset (the next test's fresh process) empties.
        MainManager.UseForTests(progressManager: new ProgressManager(), gameConfig: new GameConfig());
        ProcessState.ResetAll();
        Assert.Null(MainManager.ProgressManager);
        Assert.Null(MainManager.GameConfig);
    }

    [Fact]
    public void HostedRoutineSurvivesTheSwitchToTheMenuScene()
    {
        BootFirstScene();
        Assert.Same(_root, MainManager.RoutineHost);

        var hostedFrames = 0;
        var sceneFrames = 0;
        var hosted = MainManager.PublicStartRoutine(CountFrames(() => hostedFrames++));
        var sceneOwned = new SceneObject("splash").AddComponent<Probe>().StartRoutine(CountFrames(() => sceneFrames++));

        _host.Step(3);
        _host.LoadScene("menu");
        // Taken after the load, so the five steps that follow must add five ticks themselves;
        // ticks during the load do not count towards them.
        var atSwitch = hostedFrames;
        _host.Step(5);

        Assert.True(hosted.IsRunning);
        Assert.True(hostedFrames >= atSwitch + 5);
        Assert.False(sceneOwned.IsRunning); // a routine on a scene object ends with its scene
        Assert.Same(_root, MainManager.RoutineHost);
    }

    [Fact]
    public void PublicStopRoutineStopsItsRoutineAndIgnoresAnEmptyHandle()
    {
        BootFirstScene();
        var frames = 0;
        var handle = MainManager.PublicStartRoutine(CountFrames(() => frames++));
        _host.Step(2);

        MainManager.PublicStopRoutine(null);
        Assert.True(handle.IsRunning);

        MainManager.PublicStopRoutine(handle);
        // Taken after the stop, so a single tick in the next three steps would break the equality
        // below.
        var stoppedAt = frames;
        _host.Step(3);
        Assert.False(handle.IsRunning);
        Assert.Equal(stoppedAt, frames);

        MainManager.PublicStopRoutine(handle); // stopping twice is harmless
    }

    [Fact]
    public void StartingARoutineBeforeTheRootExistsFailsClearly()
    {
        // Without a root, stopping a null handle passes quietly, while starting a routine throws
        // because there is no component to run it on.
        MainManager.PublicStopRoutine(null);
        var error = Assert.Throws<InvalidOperationException>(() => MainManager.PublicStartRoutine(CountFrames(() => { })));
        Assert.Contains("MainManager", error.Message);
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the scene-bound routine an owner that goes with its
    /// scene.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}
