/// <summary>The makers of graphics processors the hardware table knows, named as the first word of a model name.</summary>
public enum HardwareGpuCompany
{
    apple = 0,
    qualcomm = 1,
    arm = 2,
    powervr = 3,
    nvidia = 4,
    intel = 5,
    vivante = 6,
    broadcom = 7,
}
