// Replaced by the desktop host once it lands.
return 0;
