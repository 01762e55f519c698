/// <summary>A step update: the steps of this update (or the running sum, for a <see cref="Pedometer"/>'s caller), the distance and the sensor's total.</summary>
public delegate void StepCallback(int steps, double distance, int totalSteps);
