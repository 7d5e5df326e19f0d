/*
 * Holds one car's gear, engine speed and shift timer, and turns throttle and wheel speed into
 * wheel torque once per Update. ControlRules picks forward or reverse through the Select methods,
 * while Update moves between forward gears by itself. Engine speed chases the wheels through the
 * gearing, and the torque curve is read at that smoothed speed.
 */
using System.Runtime.CompilerServices;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Engine and automatic gearbox: turns throttle and wheel speed into drive torque.</summary>
internal sealed class Drivetrain
{
    private const float UpshiftFraction = 0.93f;
    private const float DownshiftFraction = 0.62f;
    private const float ShiftTime = 0.12f;
    private const float LaunchRpmFraction = 0.45f;
    private const float Efficiency = 0.9f;
    private const float EngineBrakeFraction = 0.22f;
    private const float RpmFollowRate = 12f;

    private readonly CarDesign design;
    private float shiftTimer;

    public Drivetrain(CarDesign design)
    {
        this.design = design;
        Rpm = design.IdleRpm;
        Gear = 1;
        PeakTorque = design.TorqueCurve.Max(p => p.TorqueNm);
    }

    /// <summary>−1 reverse, 1 and up forward gears.</summary>
    public int Gear { get; private set; }

    public float Rpm { get; private set; }

    public float PeakTorque { get; }

    public void SelectReverse() => Gear = -1;

    /// <summary>
    /// Keeps a forward gear already engaged, so ControlRules can call this each step while driving
    /// is not allowed without dropping the car to first.
    /// </summary>
    public void SelectForward()
    {
        if (Gear < 1) Gear = 1;
    }

    /// <summary>Advances engine speed and gear; returns the total torque at the driven wheels.</summary>
    /// <param name="wheelRpm">Driven wheels' rolling speed, positive forward.</param>
    /// <param name="throttle">Throttle 0..1 after every control rule.</param>
    /// <param name="finalDrive">Current final drive ratio.</param>
    /// <param name="dt">Time step.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Update(float wheelRpm, float throttle, float finalDrive, float dt)
    {
        // Gears count from 1 but the list from 0. The negative reverse ratio makes coupledRpm
        // positive when rolling backwards and turns positive engine torque into backward drive.
        float ratio = Gear > 0 ? design.GearRatios[Gear - 1] : -design.ReverseRatio;
        float drive = ratio * finalDrive;
        float coupledRpm = wheelRpm * drive;

        if (Gear > 0 && shiftTimer <= 0f) ShiftIfNeeded(wheelRpm, finalDrive, coupledRpm);
        shiftTimer -= dt;

        // The clutch slips in the lowest gears so the engine can launch the car from rest.
        float target = coupledRpm;
        if (Gear is 1 or -1)
        {
            // With idle 900, redline 7500 and full throttle this gives 900 + 6600 × 0.45 = 3870
            // rpm, even with the wheels still.
            float launch = design.IdleRpm + throttle * (design.RedlineRpm - design.IdleRpm) * LaunchRpmFraction;
            target = MathF.Max(target, launch);
        }

        // The 2% headroom lets the smoothed Rpm actually reach the redline, where torque is cut.
        target = Math.Clamp(target, design.IdleRpm, design.RedlineRpm * 1.02f);
        Rpm += (target - Rpm) * MathF.Min(1f, RpmFollowRate * dt * 4f);

        // Only an upshift sets the timer, so a downshift causes no gap in drive.
        if (shiftTimer > 0f) return 0f;

        float engineTorque;
        if (Rpm >= design.RedlineRpm) engineTorque = 0f;
        else if (throttle > 0.01f) engineTorque = throttle * TorqueAt(Rpm);
        else if (coupledRpm > design.IdleRpm * 1.3f) engineTorque = -EngineBrakeFraction * PeakTorque * (Rpm / design.RedlineRpm);
        else engineTorque = 0f;

        return engineTorque * drive * Efficiency;
    }

    private void ShiftIfNeeded(float wheelRpm, float finalDrive, float coupledRpm)
    {
        int count = design.GearRatios.Count;
        if (coupledRpm > design.RedlineRpm * UpshiftFraction && Gear < count)
        {
            Gear++;
            shiftTimer = ShiftTime;
        }
        else if (Gear > 1)
        {
            // Tests the speed the next lower gear would give. The downshift limit (4650 of 7500)
            // sits well below the upshift limit (6975), so a fresh upshift is not undone at the
            // same wheel speed.
            float lowerRpm = wheelRpm * design.GearRatios[Gear - 2] * finalDrive;
            if (lowerRpm < design.RedlineRpm * DownshiftFraction) Gear--;
        }
    }

    private float TorqueAt(float rpm)
    {
        var curve = design.TorqueCurve;
        if (rpm <= curve[0].Rpm) return curve[0].TorqueNm;
        // Needs points in rising rpm order. At 4000 rpm, between (3000, 520) and (5000, 600), the
        // result is 560; beyond either end the end value holds.
        for (int i = 1; i < curve.Count; i++)
        {
            if (rpm <= curve[i].Rpm)
            {
                var a = curve[i - 1];
                var b = curve[i];
                return a.TorqueNm + (b.TorqueNm - a.TorqueNm) * (rpm - a.Rpm) / (b.Rpm - a.Rpm);
            }
        }

        return curve[^1].TorqueNm;
    }
}
