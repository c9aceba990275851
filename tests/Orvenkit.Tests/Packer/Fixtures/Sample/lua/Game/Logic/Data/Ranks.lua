return { ace = 14 }
