/*
 * Chooses between two coordinate frames: the world's or an object's own.
 */
namespace Fivefold.Engine.Scenes;

public enum Space
{
    World,
    Self,
}
