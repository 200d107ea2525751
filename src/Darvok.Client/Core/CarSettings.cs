namespace Darvok.Client.Core;

/// <summary>Authored robot models: the default one and the list the garage offers.</summary>
public sealed record CarSettings
{
    /// <summary>Id of the model a new player starts with.</summary>
    public string DefaultCar { get; init; } = "";

    public IReadOnlyList<CarSetup> Cars { get; init; } = [];

    public CarSetup? GetCarSetup(string carId) => Cars.FirstOrDefault(c => c.ID == carId);

    /// <summary>Releases the models the setups loaded.</summary>
    public void UnloadAssets()
    {
        foreach (var car in Cars)
        {
            car.UnloadAssets();
        }
    }
}

/// <summary>One robot model the player can choose.</summary>
public sealed record CarSetup(string ID, string DisplayName, string Description)
{
    public void UnloadAssets()
    {
    }
}
