using DSystem.Attributes;
using Engine;

namespace Buildings.Types;

/// <summary>A building that recruits one kind of allied unit.</summary>
[Inject]
public class Barrack : Behaviour
{
    /// <summary>The barrack was bought, or a bought barrack has started.</summary>
    public static event Action<Barrack>? Inited;

    internal static void RaiseInited(Barrack barrack) => Inited?.Invoke(barrack);
}
