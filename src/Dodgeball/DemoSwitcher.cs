using Engine.Input;
using Engine.Scene;

namespace Dodgeball;

/// <summary>Opens the next demo scene when N is pressed; lives across scene loads.</summary>
public sealed class DemoSwitcher : Behaviour
{
    public static void Create(World world)
    {
        var go = new GameObject("DemoSwitcher", world);
        go.AddComponent<DemoSwitcher>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (!Input.KeyWentDown(Key.N)) return;
        var world = GameObject.World;
        var names = AppWorld.SceneNames;
        var next = (names.ToList().IndexOf(world.SceneName ?? names[0]) + 1) % names.Count;
        world.LoadScene(names[next]);
    }
}
