using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Plays a sprite sheet on an image by moving its material's texture window cell by cell.</summary>
public sealed class VxSpriteSheet : Behaviour
{
    public int x = 1;
    public int y = 1;
    public int max = 1;
    public float fps = 60f;
    public Image? img;
    public float xAdd;
    public float yAdd;
    public int curGrid = -1;
    public Vector2 grid;
    public float lastTime;
    public float triggerTime;

    private Material? Material => img?.material as Material;

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        triggerTime = 1f / fps;
        xAdd = 1f / x;
        yAdd = 1f / y;
        if (Material is { } m)
        {
            m.mainTextureScale = new Vector2(xAdd, yAdd);
        }
    }

    protected override void Update()
    {
        if (Time.time < lastTime + triggerTime)
        {
            return;
        }
        lastTime = Time.time;
        curGrid = curGrid + 1 >= max ? 0 : curGrid + 1;
        // Rows step down the sheet from offset 1; a single-row sheet keeps offset 1 on every frame.
        int row = curGrid / x;
        grid = new Vector2(xAdd * (curGrid % x), 1f - yAdd * row);
        if (Material is { } m)
        {
            m.mainTextureOffset = grid;
        }
    }
}
