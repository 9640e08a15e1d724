using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The builders of the game's scenes by <see cref="MySceneManager.eScenes"/>. The last registration
/// of a scene wins, so a scene's real layout simply registers after the placeholder.
/// </summary>
public static class SceneRegistry
{
    private static readonly Dictionary<MySceneManager.eScenes, Action<Scene>> Builders = new();

    public static IReadOnlyDictionary<MySceneManager.eScenes, Action<Scene>> all => Builders;

    /// <summary>Registers (or replaces) the builder of a scene with the running engine.</summary>
    public static void Register(MySceneManager.eScenes v, Action<Scene> builder)
    {
        if (!MySceneManager.Inst.allSceneNames.TryGetValue(v, out var name))
            throw new ArgumentException("No scene name for " + v, nameof(v));
        Builders[v] = builder;
        SceneManager.Register(name, builder);
    }

    public static string sceneName(MySceneManager.eScenes v) =>
        MySceneManager.Inst.allSceneNames.TryGetValue(v, out var n) ? n : "";

    /// <summary>The scene whose name is given (scene name or enum member name), if any.</summary>
    public static bool tryParse(string text, out MySceneManager.eScenes v)
    {
        foreach (var kv in MySceneManager.Inst.allSceneNames)
        {
            if (string.Equals(kv.Value, text, StringComparison.OrdinalIgnoreCase) || string.Equals(kv.Key.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                v = kv.Key;
                return true;
            }
        }
        v = MySceneManager.eScenes.eNone;
        return false;
    }
}
