using Corvelan.Common.Addressable;
using Corvelan.Common.Avatars;
using Corvelan.Common.Data;
using Corvelan.Common.Installers;
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Content;
using Engine.Injection;

namespace Corvelan;

/// <summary>Entry point of the system's own logic: registers its scenes and starts the run-wide contexts.</summary>
public static class VantorApp
{
    public const string BootstrapSceneName = "Bootstrap";
    public const string BootstrapContextObjectName = "BootstrapSceneContext";

    /// <summary>Starts the project context and the always-loaded bootstrap scene on a fresh runtime.</summary>
    public static void Boot(EngineRuntime runtime) => Boot(runtime, ConfigFile.DefaultDirectory);

    /// <summary>
    /// Checks the program's host commands, reads the configuration files from
    /// <paramref name="configDirectory"/> (a bad file stops the start with a
    /// <see cref="ConfigFileException"/> before anything runs), then starts the project
    /// context and after it the bootstrap scene with its context.
    /// </summary>
    public static SceneContext Boot(EngineRuntime runtime, string configDirectory, string? contentHost = null)
    {
        Engine.Bridge.HostBridge.CheckCommands(typeof(VantorApp).Assembly);
        var devConfig = ConfigFile.Load<DevConfig>(configDirectory, DevConfig.FILE_NAME);
        var contentConfig = ConfigFile.Load<ContentConfig>(configDirectory, ContentConfig.FILE_NAME);
        ConfigureContent(contentConfig, contentHost);
        var lessonConfigs = LessonConfigFiles.Load(configDirectory);
        runtime.Resources.Register(LessonConfigFiles.RESOURCE_NAME, lessonConfigs);

        if (!runtime.Scenes.IsRegistered(Lesson.LessonScene.Name)) Lesson.LessonScene.Register(runtime);
        ProjectContext.Create(new ProjectInstaller(devConfig));

        var scene = runtime.Scenes.CreateScene(BootstrapSceneName);
        runtime.Scenes.SetActiveScene(scene);
        var contextObject = new GameObject(BootstrapContextObjectName, scene);
        contextObject.AddComponent<BootstrapSceneInstaller>();
        var context = contextObject.AddComponent<SceneContext>();
        context.Run();
        return context;
    }

    /// <summary>
    /// Points the content system at the content host (the main catalog at its top, the bundle cache in the
    /// user's data folder) and makes the program's content types known to it: the avatar package
    /// provider and the template component kinds.
    /// </summary>
    private static void ConfigureContent(ContentConfig config, string? contentHost)
    {
        var host = contentHost ?? config.ContentHost!;
        try { AddressablesConsts.ContentBaseUrl = host; }
        catch (FormatException e) { throw new ConfigFileException(ContentConfig.FILE_NAME, nameof(ContentConfig.ContentHost), e.Message, e); }
        ContentSystem.DefaultSettings = new ContentSettings
        {
            MainCatalogLocation = AddressablesConsts.ContentBaseUrl + "/" + AddressablesConsts.MainCatalogFile,
            RequestTimeout = TimeSpan.FromSeconds(config.RequestTimeoutSeconds),
            TransferTimeout = TimeSpan.FromSeconds(config.TransferTimeoutSeconds),
            CacheSizeLimit = (long)config.CacheSizeLimitMB << 20,
        };
        AvatarPackageReader.Register();
        RegisterContentKinds(ComponentKindRegistry.Shared);
    }

    /// <summary>
    /// Makes every component kind that the program's avatar templates list known to
    /// <paramref name="registry"/> (the content system reads templates with
    /// <see cref="ComponentKindRegistry.Shared"/>). A new kind is added here and nowhere else. Once is
    /// enough; later calls change nothing.
    /// </summary>
    public static void RegisterContentKinds(ComponentKindRegistry registry)
    {
        AudioSourceComponentKind.Register(registry);
        Lesson.Animation.AnimatorComponentKind.Register(registry);
        Modules.Animation.AvatarComponentKinds.Register(registry);
        Corvelan.Common.BodyTrim.BodyTrimComponentKinds.Register(registry);
        Testing.Toggles.TestingToggleComponentKind.Register(registry);
    }
}
