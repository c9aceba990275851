/*
 * Checks the two static error handlers of RuvadIrozar. AbortErrorHandler shows a tip whose confirm
 * button quits the engine and stops the routines held by RoutineManager; DecompressErrorHandler
 * picks a text for the return code and ends the same way, except for OK. The tests start endless
 * routines first and look afterwards at which of them still run.
 */
using System.Collections;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class FailureHandlerTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Does not finish by itself, so a routine that is no longer running must have been stopped.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_fatal_error_offers_only_quitting_and_stops_every_shared_routine()
    {
        var a = RoutineManager.Instance.AddRoutine(Forever());
        var b = RoutineManager.Instance.AddRoutine(Forever());
        // Runs on its own component instead of RoutineManager, so it has to survive.
        var elsewhere = new SceneObject(bed.Engine, "Other").AddComponent<Idle>().StartRoutine(Forever());

        RuvadIrozar.AbortErrorHandler("fatal");

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(elsewhere.IsRunning);
        var tip = Assert.Single(bed.Tips);
        Assert.Equal(("AError", "fatal", Localizable.Confirm, Localizable.Cancel), (tip.id, tip.content, tip.confirmBtnText, tip.cancenlBtnText));
        // Showing the tip does not quit yet; the confirm handler does.
        Assert.False(bed.Engine.QuitRequested);
        tip.ConfirmHandler();
        Assert.True(bed.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(DecompressReturnCode.OK, "UnzipSFile:a.zip", null)]
    [InlineData(DecompressReturnCode.SpaceNotEnough, "", "space")]
    [InlineData(DecompressReturnCode.FileError, "UnzipSFile:a.zip", "file")]
    public void An_unpacking_error_is_fatal_unless_it_is_OK(DecompressReturnCode code, string info, string? expected)
    {
        var routine = RoutineManager.Instance.AddRoutine(Forever());

        RuvadIrozar.DecompressErrorHandler(code, info);

        Assert.True(bed.Logged(EngineLogKind.Warning, "DecompressErrorHandler::" + code + ">>" + info));
        // Turns the short key from InlineData into the localized text. FileError also appends the
        // info, here "(UnzipSFile:a.zip)"; SpaceNotEnough does not.
        string? content = expected switch
        {
            "space" => Localizable.SpaceNoEnough,
            "file" => Localizable.DecompressFileError + "(" + info + ")",
            _ => null,
        };
        if (content is null)
        {
            Assert.Empty(bed.Tips);
            Assert.True(routine.IsRunning);
            return;
        }
        var tip = Assert.Single(bed.Tips);
        Assert.Equal(("AError", content), (tip.id, tip.content));
        Assert.False(routine.IsRunning);
    }

    private sealed class Idle : Component { }
}
