using Fivefold.Engine.Inputs;

namespace Fivefold;

/// <summary>
/// Developer test: key "1" signs in with a fixed test account. The account's custom id is a
/// setting, and the test works in development builds only.
/// </summary>
public sealed class LoginTest : Behaviour
{
    /// <summary>The test account's custom id; the default is the one the test accounts were made with.</summary>
    public static string TestCustomId { get; set; } = "Pro Player";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1))
        {
            LoginWithPlayfab();
        }
    }

    public void LoginWithPlayfab()
    {
        if (!Application.isDevelopmentBuild || AccountServices.Current?.Backend is not { } backend)
        {
            Log.Warning("The test sign-in runs in development builds only.");
            return;
        }
        Log.Info("Logging in...");
        backend.LoginWithCustomId(TestCustomId, true,
            result => Log.Info("<color=green> Login Success! </color>\nResult :\nPlayfabID = " + result.PlayerId
                + "\nFirst Time Register = " + result.NewlyCreated + "\nLast Login = " + result.LastLoginTime + "\n"),
            error => Log.Warning("Oops..." + error.GenerateErrorReport()));
    }
}
