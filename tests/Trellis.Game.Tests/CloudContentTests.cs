/*
 * Adds the clouds to the built scene and turns each cloud's pivot through a full circle, 3 degrees
 * at a time. At each of the 120 angles the puff is projected to a circle on the screen and
 * compared with the box round the projected board. The circle may not overlap that box at any
 * tested angle, and must overlap the screen at one or more of them.
 */
using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class CloudContentTests
{
    [Fact]
    public void Clouds_drift_round_the_board_without_crossing_it_and_are_seen_part_of_the_time()
    {
        var host = new HeadlessHost();
        var template = SceneContent.Build();
        // The clouds go into the template before it is instantiated, so that the copy under test
        // carries them.
        CloudContent.AddTo(template);
        var scene = SceneObject.Instantiate(template);
        var cam = scene.GetComponentInChildren<Camera>()!;
        int w = host.Platform.ScreenWidth, h = host.Platform.ScreenHeight;

        // The board's square on the screen, from its corners on the floor.
        var half = 2.5f;
        var corners = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half) }
            .Select(c => cam.WorldToScreenPoint(c)).ToArray();
        // The box holds the whole projected square, corners included, so it is stricter than the
        // board's true outline.
        float bx0 = corners.Min(c => c.X), bx1 = corners.Max(c => c.X), by0 = corners.Min(c => c.Y), by1 = corners.Max(c => c.Y);

        var holder = scene.transform.Find(CloudContent.HolderName)!;
        Assert.Equal(CloudContent.Clouds.Length, holder.childCount);
        for (int i = 0; i < holder.childCount; i++)
        {
            var pivot = holder.GetChild(i);
            var puff = pivot.GetChild(0);
            int seen = 0;
            for (int deg = 0; deg < 360; deg += 3)
            {
                pivot.localEulerAngles = new Vector3(0, deg, 0);
                var size = puff.lossyScale.X; // the puff is about two units across at scale 1
                var c = cam.WorldToScreenPoint(puff.position);
                // One step of the puff's radius along the camera's own right keeps the depth the
                // same, so the distance in pixels is the radius on screen.
                var edge = cam.WorldToScreenPoint(puff.position + cam.transform.right * size);
                var r = Vector2.Distance(new(c.X, c.Y), new(edge.X, edge.Y));
                // The circle is tested as the square around it, so a puff that only comes near a
                // corner of the box already counts as over the board.
                bool overBoard = c.X + r > bx0 && c.X - r < bx1 && c.Y + r > by0 && c.Y - r < by1;
                Assert.False(overBoard, $"cloud {i} at {deg}° covers the board: centre ({c.X:0}, {c.Y:0}) r {r:0}, board ({bx0:0}..{bx1:0}, {by0:0}..{by1:0})");
                if (c.X + r > 0 && c.X - r < w && c.Y + r > 0 && c.Y - r < h) seen++;
            }
            Assert.True(seen > 0, $"cloud {i} is never on screen");
        }
    }
}
