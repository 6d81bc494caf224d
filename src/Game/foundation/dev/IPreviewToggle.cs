namespace Fivefold;

/// <summary>Marks a preview model that brings its own run and stun toggles, so the stage hides its own.</summary>
public interface IPreviewToggle
{
}
