/*
 * Holds two independent flags, visibility and war time, set by plain setters.
 */
namespace Varrow;

public sealed class PeaceTimeUI
{
    public bool shown;
    public bool isWarTime;

    public void Toggle(bool enable) => shown = enable;

    public void SetToWarTime(bool m_isWarTime) => isWarTime = m_isWarTime;
}
