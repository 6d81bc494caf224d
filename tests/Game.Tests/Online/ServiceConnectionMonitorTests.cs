/*
 * Checks how a ServiceConnectionMonitor tells the player and the game that the services were lost
 * or found. The monitor is a system of the fixture's loop, so it probes only while a test steps
 * frames. Its probe reads the failure field: null answers the endpoints, anything else fails with
 * that exception, so a test changes the weather by setting the field between calls to Frames.
 * GameServices is static state, which is why the constructor and the end of each test stop it.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Game.Tests.Online;

public sealed class ServiceConnectionMonitorTests : FoundationTest
{
    /// <summary>
    /// The probe hands this value back without opening a connection, and the first test compares it
    /// with the endpoints GameServices ends up with.
    /// </summary>
    private static readonly ServiceEndpoints Endpoints = new("127.0.0.1", 1, 2, 3, 4, 5, 6) { Server = 7 };

    private readonly LoadingRenderer popUp;
    private readonly StringWriter errors = new();
    /// <summary>
    /// Services start out unreachable; a test that wants them up sets this to null before the
    /// monitor's first frame.
    /// </summary>
    private Exception? failure = new HttpRequestException("Connection refused (127.0.0.1:7)");
    private int probes;

    private ServiceConnectionMonitor Monitor()
    {
        var monitor = new ServiceConnectionMonitor(_ =>
        {
            probes++;
            return failure is null ? Task.FromResult(Endpoints) : Task.FromException<ServiceEndpoints>(failure);
        }, errors);
        loop.AddSystem(monitor);
        return monitor;
    }

    public ServiceConnectionMonitorTests()
    {
        GameServices.Stop();
        popUp = LoadingRenderer.Create();
    }

    [Fact]
    public void Unreachable_services_give_one_error_line_and_the_pop_up_with_Retry_and_reaching_them_again_hides_it()
    {
        int connected = 0;
        void Count(Fivefold.Services.Client.Hosting.ServiceClients _) => connected++;
        GameServices.Connected += Count;
        var monitor = Monitor();
        Frames(1);
        Assert.False(monitor.IsReachable);
        Assert.True(popUp.IsPopUpShown);
        Assert.Equal(ServiceConnectionMonitor.PopUpTitle, popUp.popUpTitleTxt);
        Assert.Contains("Connection refused (127.0.0.1:7)", popUp.popUpDescTxt);
        Assert.Equal(ServiceConnectionMonitor.RetryText, popUp.popUpAcceptBtnTxt);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.Null(GameServices.Clients);

        // Probes go on every two seconds, without a new line for the same reason.
        Frames(100);
        // The count includes the probe of the first frame, so two or three intervals fall within
        // these 100 frames.
        Assert.InRange(probes, 3, 4);
        Assert.Single(errors.ToString().Trim().Split('\n'));

        // Retry probes at the next frame rather than at the interval.
        failure = null;
        popUp.popUpAcceptBtn!.Click();
        // Read after the click, so the one probe asserted below has to come from the frame and not
        // from the click itself.
        int before = probes;
        Frames(1);
        Assert.Equal(before + 1, probes);
        Assert.True(monitor.IsReachable);
        Assert.False(popUp.IsPopUpShown);
        Assert.Equal(Endpoints, GameServices.Clients!.Endpoints);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        Assert.EndsWith("services reachable again", errors.ToString().Trim());
        Assert.Equal(1, connected);

        // Lost and found again on the same endpoints: the same factory, and the game hears of it once more.
        var clients = GameServices.Clients;
        failure = new HttpRequestException("Connection refused");
        Frames(50);
        Assert.False(monitor.IsReachable);
        failure = null;
        Frames(50);
        Assert.True(monitor.IsReachable);
        Assert.Same(clients, GameServices.Clients);
        Assert.Equal(2, connected);
        // The event is static, so a handler left on it would go on counting connections made by
        // later tests.
        GameServices.Connected -= Count;
        GameServices.Stop();
    }

    [Fact]
    public void Reachable_services_leave_other_pop_ups_alone()
    {
        failure = null;
        // Shown before the monitor exists: a monitor that hid the pop-up whenever services answer
        // would close this one too.
        popUp.ShowPopUpWithButton("Info", "Update Available!", () => { }, () => { }, "Download", "Later");
        var monitor = Monitor();
        Frames(50);
        Assert.True(monitor.IsReachable);
        Assert.Equal("Info", popUp.popUpTitleTxt);
        Assert.True(popUp.IsPopUpShown);
        Assert.Empty(errors.ToString());
        GameServices.Stop();
    }
}
