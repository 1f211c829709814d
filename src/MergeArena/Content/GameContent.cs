namespace MergeArena.Content;

/// <summary>Registers the game's scenes and content with an engine.</summary>
public static class GameContent
{
    /// <summary>Scene names in build order; the first one starts when no scene is asked for.</summary>
    public static readonly string[] SceneNames = { "Loading", "Main", "Switch" };

    public static void Register(GameEngine engine, GameSettings settings)
    {
        engine.Register(settings);
        engine.Scenes.Register("Loading", LoadingSceneBuilder.Build);
        engine.Scenes.Register("Main", MainSceneBuilder.Build);
        engine.Scenes.Register("Switch", SwitchSceneBuilder.Build);
        if (settings.Dev)
        {
            engine.Scenes.Register(DevBattle.SceneName, DevBattle.Build);
            RegisterPreviews(engine);
        }
    }

    /// <summary>
    /// Developer runs also get one scene per screen preview (classes of the Previews namespace with a
    /// static Build()): "--dev --scene PreviewMenu" shows a screen on its own.
    /// </summary>
    private static void RegisterPreviews(GameEngine engine)
    {
        foreach (var (name, build) in Previews())
            if (engine.Scenes.IndexOf(name) < 0) engine.Scenes.Register(name, () => build.Invoke(null, null));
    }

    private static IEnumerable<(string Name, System.Reflection.MethodInfo Build)> Previews()
    {
        foreach (var t in typeof(GameContent).Assembly.GetTypes())
        {
            if (t.Namespace != "MergeArena.Content.Previews" || !t.IsClass) continue;
            var build = t.GetMethod("Build", Type.EmptyTypes);
            if (build == null || !build.IsStatic) continue;
            yield return ("Preview" + (t.Name.EndsWith("Preview") ? t.Name[..^"Preview".Length] : t.Name), build);
        }
    }

    /// <summary>Every scene <see cref="Register"/> registers, in order: the game's, then (developer runs) the measuring battle and the previews.</summary>
    public static List<string> SceneNamesFor(bool dev)
    {
        var names = new List<string>(SceneNames);
        if (dev) names.Add(DevBattle.SceneName);
        if (dev)
            foreach (var (name, _) in Previews())
                if (!names.Contains(name)) names.Add(name);
        return names;
    }
}
