/// <summary>A step answer: today's total, and an empty message on success or the error text.</summary>
public delegate void HealthConnectStep(long totalSteps, string errMsg);

/// <summary>A permission answer: whether the app may read steps.</summary>
public delegate void HealthConnectPermission(bool isHas);
