namespace Fivefold;

/// <summary>A revealer of the fog of war: how far it sees, and from where.</summary>
public interface IFogOfWar
{
    float GetRadius(out Transform center);
}
