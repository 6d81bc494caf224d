using System.Numerics;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A developer's test bench: the digit keys 1 to 7 put one skill object each into the test scene.</summary>
public class SkillTestManager : SingletonBehaviour<SkillTestManager>
{
    /// <summary>The seven skill templates of the bench; the third is a black hole and the seventh a unit spawner.</summary>
    public Effector[] skills = [];

    private static readonly KeyCode[] Keys =
        [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7];

    protected override void Awake()
    {
        base.Awake();
        TakeIns();
    }

    protected override void Update()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Input.GetKeyDown(Keys[i]))
            {
                Spawn(i);
            }
        }
        // A label shows for the frame it is made in.
        GUI.Label(new Rect(0f, 0f, 1000f, 50f), Label);
    }

    /// <summary>The bench's clock line.</summary>
    public static string Label => "<color=black> Milisecond = " + (Time.time % 1000f) + "</color>";

    /// <summary>One bench object, not set up, at the bench.</summary>
    public Effector? Spawn(int index)
    {
        if (index < 0 || index >= skills.Length || skills[index] is not { } template)
        {
            return null;
        }

        var spawned = Instantiate(template, transform.position, Quaternion.Identity);
        spawned.gameObject.SetActive(true);
        if (index == 2 && spawned is BlackholeSkill hole)
        {
            hole.Cast();
        }
        else if (index == 6 && spawned is DefaultSpawnUnitSkill spawner)
        {
            spawner.Cast(transform.position);
        }

        return spawned;
    }

}
