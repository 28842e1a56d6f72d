namespace Engine.Injection;

/// <summary>The run-wide context; every scene context descends from it.</summary>
public sealed class ProjectContext : Context
{
    private ProjectContext() { }

    /// <summary>Creates and starts the project context of the current runtime.</summary>
    public static ProjectContext Create(params Installer[] installers)
    {
        var rt = EngineRuntime.Require();
        if (rt.ProjectContext != null) throw new InvalidOperationException("The project context exists already");
        var ctx = new ProjectContext();
        rt.ProjectContext = ctx;
        ctx.RunInternal(new ContainerBuilder("Project", scene: rt.Scenes.PersistentScene), installers, Array.Empty<MonoInstaller>(), null, null);
        return ctx;
    }
}
