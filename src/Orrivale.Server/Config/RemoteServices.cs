using Orrivale.Server.Ads;
using Orrivale.Server.Store;

namespace Orrivale.Server.Config;

/// <summary>The remote values and the house adverts on this server: their tables made, their routes mapped.</summary>
public sealed class RemoteServices
{
    public RemoteServices(Db db, TimeProvider clock)
    {
        Config = new ConfigStore(db, clock);
        Ads = new AdStore(db, clock);
    }

    public AdStore Ads { get; }

    public ConfigStore Config { get; }
    public ConfigSignal ConfigChanged { get; } = new();

    public async Task Prepare()
    {
        await Config.Prepare();
        await Ads.Prepare();
    }

    /// <summary>Prepares the tables and maps the routes; the services are kept on the app's items for tests.</summary>
    public static async Task<RemoteServices> Map(WebApplication app)
    {
        var context = app.Services.GetRequiredService<ServerContext>();
        var services = new RemoteServices(context.Db, context.Clock);
        await services.Prepare();
        Instances.Add(app, services);
        services.ConfigChanged.Saw(await services.Config.Version());
        ConfigRoutes.Map(app, services.Config, services.ConfigChanged);
        AdRoutes.Map(app, services.Ads);
        return services;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WebApplication, RemoteServices> Instances = new();

    /// <summary>The services of a built app.</summary>
    public static RemoteServices Of(WebApplication app) =>
        Instances.TryGetValue(app, out var s) ? s : throw new InvalidOperationException("the remote services were not mapped on this app");
}
