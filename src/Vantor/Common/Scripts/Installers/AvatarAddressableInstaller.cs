using Corvelan.Common.Avatars;
using Engine.Injection;

namespace Corvelan.Common.Installers;

/// <summary>
/// Binds the avatar package loader and its model in the context whose services need the avatar
/// package; <see cref="_isLesson"/> tells the loader whether it runs inside a lesson.
/// </summary>
public sealed class AvatarAddressableInstaller : MonoInstaller
{
    private bool _isLesson;

    /// <summary>Set where the component is placed in the scene data.</summary>
    public bool IsLesson { get => _isLesson; set => _isLesson = value; }

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindInterfaces<AvatarAddressableLoader>().WithArguments(_isLesson);
        builder.BindSelf<AvatarAddressableModel>();
    }
}
