using System.Globalization;
using System.Text;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>How the spline is drawn as editing overlays.</summary>
    public class VisualOptionsContainer
    {
        /// <summary>Radius of node spheres (tangent spheres are half as big); also the spacing unit of a split.</summary>
        public float NodeSize = 0.5f;
        public bool ShowTangentNodes = true;
        public bool ShowTangents;
        public bool ShowNodeLinks = true;
        public bool ShowSegmentsPath;
    }

    /// <summary>Settings for exporting a lofted result mesh, and the export name.</summary>
    public class ExportOptionsContainer
    {
        public string DefaultExportFolder = "Generated/Splines";
        public bool ShowSaveAsDialog = true;
        public bool ShowExportResultDialog = true;
        public bool ExtendedNaming;
        public bool AddObjectName = true;
        public bool AddLoftingGroupIndex = true;
        public string? CustomName = "result";
        public bool AddDateTime;
        public bool AddAutoIncrementNumber;
        // Saved with the scene so that numbering continues after it is reopened.
        internal int _uk;

        /// <summary>The export name of one lofting group of the former.</summary>
        public string GetName(SplineFormer splineFormer, LoftingGroup group)
        {
            ArgumentNullException.ThrowIfNull(splineFormer);
            int k = splineFormer.LoftingGroups?.IndexOf(group) ?? -1;
            string name = splineFormer.GameObject.Name;
            if (!ExtendedNaming)
                return string.Format(CultureInfo.InvariantCulture, "{0} Lg#{1} result", name, k);

            var parts = new List<string>(5);
            if (AddObjectName) parts.Add(name);
            if (AddLoftingGroupIndex) parts.Add(string.Format(CultureInfo.InvariantCulture, "Lg#{0}", k));
            if (!string.IsNullOrEmpty(CustomName)) parts.Add(CustomName);
            if (AddDateTime) parts.Add(DateTime.Now.ToString());
            if (AddAutoIncrementNumber)
            {
                _uk++;
                parts.Add(_uk.ToString(CultureInfo.InvariantCulture));
            }
            return CleanFileName(string.Join(" ", parts));
        }

        /// <summary>Replaces every character that file names may not hold with "_".</summary>
        internal static string CleanFileName(string fileName)
        {
            var sb = new StringBuilder(fileName);
            foreach (char c in Path.GetInvalidFileNameChars()) sb.Replace(c, '_');
            return sb.ToString();
        }
    }
}
