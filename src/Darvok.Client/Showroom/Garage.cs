/*
 * Shows and hides robots in the menu's display slots and turns the single one each frame. SetSlots
 * must supply the previews first; until then the show and hide calls do nothing visible. ShowNFT
 * arms the turntable state, and Update then spends the delay, raises the speed and passes the
 * angle to the model. The lobby slots share none of that state and never turn.
 */
using Darvok.Client.Core;

namespace Darvok.Client.Showroom;

/// <summary>
/// The menu's showroom: one slot for the player's robot on a slow turntable (it starts after a pause and eases
/// up to speed) and a row of slots for the lobby's players.
/// </summary>
public sealed class Garage : CoreBehaviour
{
    private CarPreview? _carPreview;
    private CarPreview[] _matchCarPreviews = [];
    private float _angle;
    private float _speed;
    private float _delayLeft;
    private bool _rotating;

    public float RotationSpeed { get; set; } = 10;

    public float RotationDelay { get; set; } = 2;

    public CarPreview? Preview => _carPreview;

    public float Angle => _angle;

    public void SetSlots(CarPreview single, CarPreview[] match)
    {
        _carPreview = single;
        _matchCarPreviews = match;
    }

    /// <summary>
    /// Resets angle, speed and delay, so each newly shown robot faces front and waits again before
    /// it turns.
    /// </summary>
    public void ShowNFT(string carID, string nftID, bool rotate)
    {
        StopRotation();
        _angle = 0;
        _carPreview?.Model.SetTurn(0);
        _carPreview?.ShowCar(carID, nftID);
        if (rotate)
        {
            _rotating = true;
            _speed = 0;
            _delayLeft = RotationDelay;
        }
    }

    public void HideCar()
    {
        StopRotation();
        _carPreview?.HideCar();
    }

    public void ShowMatchCar(int slot, string carID, string nftID, string playerName)
    {
        if (slot >= 0 && slot < _matchCarPreviews.Length)
        {
            _matchCarPreviews[slot].ShowCar(carID, nftID, playerName);
        }
    }

    public void HideMatchCar(int slot)
    {
        if (slot >= 0 && slot < _matchCarPreviews.Length)
        {
            _matchCarPreviews[slot].HideCar();
        }
    }

    /// <summary>
    /// Clears the tail of the row: with 3 players in slots 0 to 2, passing 3 empties the rest. A
    /// negative start counts as 0, and one past the end does nothing.
    /// </summary>
    public void HideMatchCarsFromSlot(int fromSlot)
    {
        for (var i = Math.Max(0, fromSlot); i < _matchCarPreviews.Length; i++)
        {
            _matchCarPreviews[i].HideCar();
        }
    }

    public void HideAllMatchCars() => HideMatchCarsFromSlot(0);

    public void StopRotation() => _rotating = false;

    protected override void Update()
    {
        if (!_rotating || _carPreview is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            return;
        }
        // Closes a fraction dt of the gap to RotationSpeed: at 10 degrees per second and dt 0.1
        // the speed goes 0, 1, 1.9. The clamp keeps a frame longer than a second from
        // overshooting.
        _speed += (RotationSpeed - _speed) * Math.Clamp(dt, 0, 1);
        _angle = (_angle + _speed * dt) % 360f;
        _carPreview.Model.SetTurn(_angle);
    }
}
