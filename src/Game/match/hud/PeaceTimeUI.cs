using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>The peace/war-time indicator.</summary>
public sealed class PeaceTimeUI
{
    public GameObject? panel;
    public Text? timeText;
    public GameObject? peaceTimeTxtObj;
    public GameObject? warTimeTxtObj;
    public bool shown;

    public bool isWarTime { get; private set; }

    public void Toggle(bool enable)
    {
        shown = enable;
        panel?.SetActive(enable);
    }

    public void SetToWarTime(bool m_isWarTime)
    {
        isWarTime = m_isWarTime;
        warTimeTxtObj?.SetActive(m_isWarTime);
        peaceTimeTxtObj?.SetActive(!m_isWarTime);
    }

    public void Update(float seconds)
    {
        if (seconds > 0f && timeText is not null)
        {
            timeText.text = FormatTime(seconds);
        }
    }

    /// <summary>Minutes and seconds, two digits each.</summary>
    public static string FormatTime(float seconds)
    {
        if (seconds <= 0f)
        {
            return "00:00";
        }
        int whole = (int)seconds;
        return $"{whole / 60:00}:{whole % 60:00}";
    }
}
