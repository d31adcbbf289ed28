/*
 * Hands the hero to a CGameMain newly added to the root's object.
 */
namespace Trellis.Game;

public partial class gameRoot
{
    partial void startGame(NetLiving hero) => sceneObject.AddComponent<CGameMain>().InitGame(hero);
}
