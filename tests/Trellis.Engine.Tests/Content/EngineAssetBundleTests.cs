/*
 * Builds a complete piece in memory, writes it to bundle bytes, loads it back and plays it. The
 * first half compares the loaded mesh, material and texture with the originals. The second half
 * clones the loaded template into a host and drives its animator, which shows that the states, the
 * transition and the hook work after loading.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

/// <summary>The engine's own asset types go through a bundle without the format knowing them.</summary>
public class EngineAssetBundleTests
{
    /// <summary>
    /// Writes a number into the animator when its state is entered, which leaves a trace the test
    /// can read.
    /// </summary>
    [Serializable]
    public sealed class RaiseOnEnter : StateHook
    {
        public string parameter = "";
        public int value;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => animator.SetInteger(parameter, value);
    }

    [Fact]
    public void A_piece_with_mesh_material_texture_and_animator_survives_a_bundle_and_runs()
    {
        var tex = new Texture2D(2, 1, "grass") { filterMode = FilterMode.Point };
        tex.SetPixel(1, 0, Color.green);
        var mesh = new Mesh { name = "quad", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2], uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] };
        mesh.RecalculateBounds();
        var mat = new Material("Standard", Color.white, "grassMat");
        mat.SetTexture(Material.MainTex, tex);
        mat.SetTextureScale(Material.MainTex, new Vector2(3, 3));
        var clip = new AnimationClip("show", 0.4f);
        clip.AddVectorCurves("", AnimatedProperty.ScaleX, CurveInterpolation.Linear, (0f, Vector3.Zero), (0.4f, Vector3.One));
        var ac = new AnimatorController { name = "piece" };
        ac.AddParameter("show", AnimatorParameterType.Int);
        ac.AddParameter("shown", AnimatorParameterType.Int);
        ac.AddState("idle");
        ac.AddState("show", clip, new RaiseOnEnter { parameter = "shown", value = 5 });
        // The piece stays in idle until the parameter "show" equals 1.
        ac.AddTransition("idle", "show", AnimatorController.When("show", ConditionMode.Equals, 1));

        var piece = new SceneObject("grass01", null);
        piece.AddComponent<MeshFilter>().sharedMesh = mesh;
        piece.AddComponent<MeshRenderer>().sharedMaterial = mat;
        piece.AddComponent<Animator>().controller = ac;

        // The texture is stored under its own name and is also reached through the piece's
        // material.
        var bytes = ResourceBundle.ToBytes([new("grass01", piece), new("grass", tex)]);
        var bundle = ResourceBundle.Load(bytes, "items/grass.mo");
        var t = bundle.LoadAsset<SceneObject>("grass01")!;
        var m = t.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(mesh.vertices, m.vertices);
        Assert.Equal(mesh.bounds, m.bounds);
        var lm = t.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Both routes must lead to the same object, so the shared texture was not loaded as two
        // copies.
        Assert.Same(bundle.LoadAsset("grass"), lm.mainTexture);
        Assert.Equal(new Vector2(3, 3), lm.mainTextureScale);
        Assert.Equal(tex.pixels, lm.mainTexture!.pixels);
        Assert.Equal(FilterMode.Point, lm.mainTexture.filterMode);

        var host = new HeadlessHost();
        // The host exists before the clone is made, so the clone has a scene to enter and its
        // animator is stepped.
        var clone = SceneObject.Instantiate(t);
        var animator = clone.GetComponent<Animator>()!;
        // One step with the parameter still unset comes before the change, so the transition
        // starts from a running animator.
        host.Step();
        animator.SetInteger("show", 1);
        host.Steps(3);
        Assert.Equal("show", animator.currentStateName);
        // The 5 comes from the loaded hook, so its concrete type and both its fields came through
        // the bundle.
        Assert.Equal(5, animator.GetInteger("shown"));
    }
}
