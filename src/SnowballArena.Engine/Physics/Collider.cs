namespace SnowballArena.Engine;

// Placeholder until the physics layer lands.
public abstract class Collider : Component
{
    public bool isTrigger;
}
