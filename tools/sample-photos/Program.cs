/*
 * Writes each sample photo as a PNG into the folder given first, square, with the side given
 * second or 600 pixels. Without a folder it prints the usage and returns 2.
 */
using Glintwork.Tools;

if (args.Length < 1) { Console.Error.WriteLine("usage: sample-photos OUT_DIR [SIZE]"); return 2; }
int size = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
Directory.CreateDirectory(args[0]);
foreach (var name in SamplePhotos.Names)
{
    var photo = SamplePhotos.Make(name, size);
    var rgba = new byte[photo.Width * photo.Height * 4];
    // Widens three bytes per pixel to four, with i and j stepping side by side; alpha is 255,
    // fully opaque.
    for (int i = 0, j = 0; i < photo.Rgb.Length; i += 3, j += 4)
    { rgba[j] = photo.Rgb[i]; rgba[j + 1] = photo.Rgb[i + 1]; rgba[j + 2] = photo.Rgb[i + 2]; rgba[j + 3] = 255; }
    string path = Path.Combine(args[0], name + ".png");
    FileIO.WriteAllBytesAtomic(path, Png.Encode(rgba, photo.Width, photo.Height));
    Console.WriteLine(path);
}
return 0;
