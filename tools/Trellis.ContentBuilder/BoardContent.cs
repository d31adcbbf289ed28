using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The board's six piece bundles in "items/". The common bundle's templates are found by their
/// names (<see cref="CommonPieces"/>); in the others listing order is the key the board files each
/// template under: group number for path and anchor pieces, group × 5 + variant for grass.
/// </summary>
public static class BoardContent
{
    public static readonly string[] BundleFiles =
        ["items/item.mo", "items/item_b.mo", CommonPieces.Bundle, "items/grass.mo", "items/grass_end.mo", "items/flower.mo"];

    /// <summary>Writes the six bundles under <paramref name="contentDir"/>.</summary>
    public static void Write(string contentDir) => Write(new ContentOutput(contentDir));

    public static void Write(ContentOutput output)
    {
        foreach (var (file, entries) in Bundles())
            output.WriteBytes(file, ResourceBundle.ToBytes(entries));
    }

    /// <summary>The scene's board objects (see <see cref="BoardScene"/>).</summary>
    public static SceneObject[] CreateSceneObjects() => BoardScene.CreateSceneObjects();

    public static void ConfigureMainCamera(SceneObject mainCamera) => BoardScene.ConfigureMainCamera(mainCamera);

    /// <summary>Each bundle's file and its entries in listing order.</summary>
    public static IEnumerable<(string file, List<BundleEntry> entries)> Bundles()
    {
        var mat = BoardPieces.PieceMaterial();
        int groups = BoardPalette.GroupCount;

        yield return (BundleFiles[0], Enumerable.Range(0, groups).Select(g => Entry(BoardPieces.PathPiece(g, mat))).ToList());
        yield return (BundleFiles[1], Enumerable.Range(0, groups).Select(g => Entry(BoardPieces.AnchorPiece(g, mat))).ToList());

        yield return (BundleFiles[2],
        [
            Entry(BoardPieces.FloorTile(mat)),
            Entry(BoardPieces.AnimationHolder(BoardAnimations.PieceHolder())),
            Entry(BoardPieces.CellHolder()),
            Entry(BoardPieces.StartMarker(BoardAnimations.HaloPulse())),
            Entry(BoardPieces.Burst()),
        ]);

        var grass = new List<BundleEntry>();
        for (int g = 0; g < groups; g++)
            for (int v = 0; v < BoardPieces.GrassVariants; v++)
                grass.Add(Entry(BoardPieces.Grass(g, v, mat)));
        yield return (BundleFiles[3], grass);

        var tuftGrow = BoardAnimations.Grow("TuftGrow", 0.42f, 0f);
        yield return (BundleFiles[4], Enumerable.Range(0, BoardPieces.TuftVariants).Select(v => Entry(BoardPieces.Tuft(v, mat, tuftGrow))).ToList());
        var flowerGrow = BoardAnimations.Grow("FlowerOpen", 0.5f, 40f);
        yield return (BundleFiles[5], Enumerable.Range(0, BoardPieces.FlowerKinds).Select(k => Entry(BoardPieces.Flower(k, mat, flowerGrow))).ToList());
    }

    static BundleEntry Entry(SceneObject template) => new(template.name, template);
}
