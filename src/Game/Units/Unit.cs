using DSystem.Attributes;
using Engine;

namespace Units;

[Inject]
public abstract class Unit : Behaviour;
