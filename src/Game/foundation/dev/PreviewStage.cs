namespace Fivefold;

/// <summary>The rules the preview browsers share: wrapping index steps and the stage sliders.</summary>
public static class PreviewStage
{
    public static int Step(int index, int count, bool next)
    {
        if (count <= 0)
        {
            return 0;
        }
        return next ? (index + 1) % count : (index - 1 + count) % count;
    }

    /// <summary>Zoom 0..1 puts the stage at (0, 0, −5 × value).</summary>
    public static void ApplyZoom(Transform stage, float value) => stage.position = new Vector3(0f, 0f, -5f * value);

    /// <summary>Rotation 0..1 turns the stage from −180 to 180 degrees.</summary>
    public static void ApplyRotation(Transform stage, float value) => stage.localEulerAngles = new Vector3(0f, value * 360f - 180f, 0f);
}
