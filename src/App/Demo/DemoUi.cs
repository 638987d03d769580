namespace App.Demo; public static class DemoUi { public static void Build() { } }
