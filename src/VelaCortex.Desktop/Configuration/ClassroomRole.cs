namespace VelaCortex.Desktop.Configuration;

public enum ClassroomRole
{
    Teacher,
    Student,
}
