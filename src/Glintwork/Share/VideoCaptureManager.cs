namespace Glintwork;

/// <summary>Records what the main camera shows into an MP4 file, for sharing a finished picture.</summary>
public class VideoCaptureManager : YaSingleMono<VideoCaptureManager>
{
    public Camera? mainCamera;
    public string outputPath = "";
    public Camera? captureCamera;
    public static Action? videoCaptureCompleteHandler;
    public bool recordComplate;
    public Mp4Recorder? mP4Recorder;
    public IRecordingClock? recordingClock;
    public CameraFrameSource? cameraInput;
    public AudioSource? recordingSource;
    public Canvas? watermarkCanvas;

    public void StartRecordVideo() { }
    public void StopRecordVideo() { }
    public void OnFinishCallback(string? path) { }
}
