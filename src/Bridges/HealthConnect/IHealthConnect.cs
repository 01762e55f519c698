/// <summary>
/// The platform's health-data store behind <see cref="HealthConnect"/>. Requests that return nothing
/// start work; the answers come back through <see cref="OnHealthConnectRead"/> and
/// <see cref="OnHealthConnectPermission"/>. Call <see cref="Init"/> before any request.
/// </summary>
public interface IHealthConnect
{
    event HealthConnectStep OnHealthConnectRead;

    event HealthConnectPermission OnHealthConnectPermission;

    void Init();

    void Dispose();

    bool IsSupport();

    bool IsAvailable(string packageName);

    int GetOrCreate();

    /// <summary>Opens the permission page when the read permission is missing; the answer arrives as a permission callback.</summary>
    void CheckWithCreatePermissionsPage();

    /// <summary>Reads today's steps; the answer arrives as a step callback.</summary>
    void ReadSteps();

    /// <summary>Reads today's aggregated steps; the answer arrives as a step callback.</summary>
    void ReadAggregateSteps();

    /// <summary>Asks whether the read permission is held; the answer arrives as a permission callback.</summary>
    void PermissionsGranted();

    /// <summary>Opens the health settings page.</summary>
    void EnterHealthConnectActivitySetting();
}
