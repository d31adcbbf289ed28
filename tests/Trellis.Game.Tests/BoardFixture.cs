using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>
/// The whole game in the headless host with the shipped content, played to a built level, with
/// the pointer driven through screen points found by the real camera.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    readonly TempContent content = TempContent.CopyOfRepoContent();
    readonly string saves = Directory.CreateTempSubdirectory("trellis-saves-").FullName;

    public HeadlessHost Host { get; }
    public CMapManager Board => CMapManager.inst ?? throw new InvalidOperationException("no board");
    public NetLiving Hero => Board.hero ?? throw new InvalidOperationException("no player");
    public levelXML Level => Board.xml ?? throw new InvalidOperationException("no level");

    /// <param name="saveFiles">Files put in the data folder before the start (name, text).</param>
    public BoardFixture(int? level = null, string language = "en-US", ulong seed = 7, (string name, string text)[]? saveFiles = null)
    {
        foreach (var (name, text) in saveFiles ?? []) File.WriteAllText(System.IO.Path.Combine(saves, name), text);
        Host = content.Host(language);
        Host.Scene.Random.SetSeed(seed);
        Host.Scene.Paths.PersistentDir = saves;
        SceneFile.Load(Host.Scene);
        if (!Host.StepUntil(() => CMapManager.inst is { mapInited: true, xml: not null }, 600))
            throw new InvalidOperationException("the board never got its first level");
        if (level.HasValue) Load(level.Value);
        Settle();
    }

    public void Load(int level)
    {
        Board.LoadLevel(level);
        Settle();
    }

    /// <summary>Lets the floor wave finish.</summary>
    public void Settle() => Host.Steps(30);

    /// <summary>Solves the board by hints, each given back before it is taken; how many it took (one a group at most).</summary>
    public int SolveByHints(string what = "the level")
    {
        var board = Board;
        int used = 0;
        while (!board.checkGameFinish())
        {
            Hero.userData.hintNum = 2;
            Assert.True(board.Hint() == 1, $"{what}: a hint was refused on an unsolved board");
            Assert.True(Host.StepUntil(() => board.hintStat == 0, 200), $"{what}: a hint did not finish");
            Assert.True(++used <= board.gridGroups.Count, $"{what}: more hints than groups");
        }
        return used;
    }

    public GridDataOne Cell(int no) => Board.gridDict![no];

    /// <summary>The screen point over the centre of a cell.</summary>
    public Vector2 Point(int no)
    {
        var gm = Level.gridMax;
        var s = Board.gridScaleSize;
        var local = new Vector3((no % gm + 0.5f) * s, 0, (no / gm + 0.5f) * s);
        var world = Board.lInfo!.childTfm!.TransformPoint(local);
        var p = Board.myCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Press(int no) { var p = Point(no); Host.Press(p.X, p.Y); Host.Step(); }
    public void MoveTo(int no, int frames = 1) { var p = Point(no); Host.Move(p.X, p.Y); Host.Steps(frames); }
    public void Release() { Host.Release(); Host.Step(); }

    /// <summary>
    /// Drags along cells and lets go. The path's first step places the anchor itself, so the
    /// pointer waits one frame more on the first cell it leaves for; then one frame a cell.
    /// </summary>
    public void Drag(IReadOnlyList<int> cells, bool release = true)
    {
        Press(cells[0]);
        for (int i = 1; i < cells.Count; i++) MoveTo(cells[i], i == 1 ? 2 : 1);
        if (release) Release();
    }

    public List<int> Path(int group) => Board.gridGroups[group].childs;
    public List<int> Solution(int group) => Level.gridGroups[group].grids;

    /// <summary>Cells of the group's committed path that show a piece.</summary>
    public int Grass(int group) => Path(group).Count(n => Cell(n).infoGrass != null);

    public void Dispose()
    {
        content.Dispose();
        try { Directory.Delete(saves, true); } catch (IOException) { }
    }
}
