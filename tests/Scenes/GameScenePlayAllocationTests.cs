/*
 * Plays a level with music, a pulsing hint and a dragged piece, and checks that stepping and
 * drawing its frames allocates no managed memory on the test's thread.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>A level being played allocates nothing a frame: music on, a hint pulsing, a piece dragged over the board.</summary>
[Collection(PrefsCollection.Name)]
public sealed class GameScenePlayAllocationTests : GameSceneTestBase
{
    [Fact]
    public void AFrameOfPlayWithMusicAndAHintAllocatesNothing()
    {
        scene.WriteDataFile("audio/music.wav", "RIFF"u8.ToArray());
        scene.WriteLevel(1, 1, "0,0|1,0|2,0|0,1|1,1|2,1|", "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|");
        scene.Open();
        scene.Controller.ShowHint();
        scene.host.StepSeconds(1f);
        Assert.True(Music.instance!.audioSource!.isPlaying);
        var piece = scene.Piece(2);
        var start = scene.host.ToScreen(GameSceneHost.CellWorld(piece));
        scene.host.PressScreen(start);

        void Frame(int k)
        {
            // Circles the pointer around a point 200 pixels above the start: 80 to either side,
            // and between 160 and 240 up.
            Input.PostPointerMove(start + new Vector2(MathF.Sin(k * 0.1f) * 80f, 200f + MathF.Cos(k * 0.1f) * 40f));
            scene.host.Step();
            scene.host.Draw();
        }
        // The first 400 frames warm up code and buffers uncounted; the next 300 continue the same
        // path and are measured.
        for (int k = 0; k < 400; k++) Frame(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 400; k < 700; k++) Frame(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Asserted after the count is taken, so the assertions' own allocations stay out of it.
        Assert.Equal(Piece.Status.Dragging, piece.status);
        Assert.Single(scene.Board.hintPieces);
        Assert.Equal(0, allocated);
    }
}
