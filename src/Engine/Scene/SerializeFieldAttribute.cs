namespace Fivefold.Engine.Scenes;

/// <summary>Marks a private field as part of a component's saved state, so template copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
