namespace Varrow;

/// <summary>
/// The framework's toolbox, and the authority rule: offline the local player decides for
/// everything; online the master client decides for every entity with a networked army.
/// </summary>
public static class RTSHelper
{
    /// <summary>
    /// Fisher–Yates on the shared generator: j is drawn from i to the end, so every order is
    /// equally likely and peers seeded alike shuffle alike.
    /// </summary>
    public static void ShuffleList<T>(IList<T> list)
    {
        int n = list.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = GameRandom.Range(i, n);
            if (j != i)
            {
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static List<int> GenerateIndexList(int length)
    {
        var list = new List<int>(Math.Max(length, 0));
        for (int i = 0; i < length; i++)
        {
            list.Add(i);
        }
        return list;
    }

    public static string TimeToString(float time)
    {
        if (time <= 0f)
        {
            return "00:00";
        }
        int t = (int)Math.Round(time, MidpointRounding.ToEven);
        int m = t / 60;
        int s = t - 60 * m;
        return $"{m:00}:{s:00}";
    }

    public static bool IsInLayerMask(int mask, int layer) => (mask & (1 << (((layer % 32) + 32) % 32))) != 0;

    public static Quaternion GetLookRotation(Transform transform, Vector3 targetPosition, bool reversed = false, bool fixYRotation = true)
    {
        var d = reversed ? transform.position - targetPosition : targetPosition - transform.position;
        if (fixYRotation)
        {
            d.Y = 0f;
        }
        return d == Vector3.Zero ? transform.rotation : Geometry.LookRotation(d, Geometry.Up);
    }

    public static bool IsPlayerFaction(FactionEntity e) => e.FactionID == GameManager.PlayerFactionID;

    public static bool IsLocalPlayer(FactionEntity e)
    {
        if (e.FactionID == GameManager.PlayerFactionID)
        {
            return true;
        }
        bool master = MatchNetwork.IsMasterClient;
        if (master && e.Type == EntityTypes.building)
        {
            return true;
        }
        return e.IsFree() && GameManager.MultiplayerGame && master;
    }

    /// <summary>The authority test of every sending form.</summary>
    public static bool VxIsLocalPlayer(FactionEntity e)
    {
        if (GameManager.MultiplayerGame && e.Army is { HasNetworkView: true } army)
        {
            return army.VxIsMine;
        }
        return IsLocalPlayer(e);
    }
}
