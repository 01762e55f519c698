/// <summary>The platform's step counter behind <see cref="Pedometer"/>.</summary>
public interface IPedometer
{
    /// <summary>Step updates, delivered on the main loop.</summary>
    event StepCallback OnStep;

    /// <summary>Whether the device can count steps.</summary>
    bool IsSupported { get; }
}
